using Newtonsoft.Json.Serialization;

namespace Tazun.Tests.Services;

/// <summary>A fresh folder under the system temp folder, deleted at the end of the test.</summary>
public sealed class TempDir : IDisposable
{
    public TempDir()
    {
        Path = System.IO.Path.Combine(System.IO.Path.GetTempPath(), "tazun-tests", Guid.NewGuid().ToString("N"));
        Directory.CreateDirectory(Path);
    }

    public string Path { get; }

    public string File(string name) => System.IO.Path.Combine(Path, name);

    public void Dispose()
    {
        try
        {
            Directory.Delete(Path, recursive: true);
        }
        catch (IOException)
        {
        }
    }
}

/// <summary>A binder that admits exactly the listed types (stands in for the game's allow-list binder).</summary>
public sealed class ListBinder : ISerializationBinder
{
    readonly Type[] m_Types;

    public ListBinder(params Type[] types)
    {
        m_Types = types;
    }

    public Type BindToType(string? assemblyName, string typeName)
    {
        foreach (Type type in m_Types)
        {
            if (_Simple(type.FullName) == typeName && type.Assembly.GetName().Name == assemblyName)
            {
                return type;
            }
        }

        throw new Newtonsoft.Json.JsonSerializationException("type not allowed: " + typeName + ", " + assemblyName);
    }

    public void BindToName(Type serializedType, out string? assemblyName, out string? typeName)
    {
        assemblyName = serializedType.Assembly.GetName().Name;
        typeName = _Simple(serializedType.FullName);
    }

    // Generic arguments are written without version and key, as the simple name format does.
    static string? _Simple(string? fullName) =>
        fullName == null ? null : System.Text.RegularExpressions.Regex.Replace(fullName, @", Version=[^,\]]*, Culture=[^,\]]*, PublicKeyToken=[^,\]]*", "");
}

public abstract class Shape
{
    public string? m_Name;
}

public sealed class Circle : Shape
{
    public double m_Radius;
}

public sealed class Square : Shape
{
    public int m_Side;
    public List<Shape> m_Children = [];
}

public sealed class Drawing
{
    public int m_Version;
    public List<Shape> m_Shapes = [];
    public int[] m_Numbers = [];

    public static Drawing Sample() => new()
    {
        m_Version = 3,
        m_Numbers = [1, 2, 3],
        m_Shapes =
        [
            new Circle { m_Name = "c", m_Radius = 1.5 },
            new Square { m_Name = "s", m_Side = 4, m_Children = [new Circle { m_Name = "inner", m_Radius = 0.25 }] },
        ],
    };
}

/// <summary>A type outside every allow-list; counts constructions so a test can prove none happened.</summary>
public sealed class Forbidden : Shape
{
    public static int s_Constructed;

    public Forbidden()
    {
        Interlocked.Increment(ref s_Constructed);
    }
}

/// <summary>Bytes through unchanged, so an outer layer's own overhead can be measured.</summary>
public sealed class RawSerializer : Vesk.Storage.Serializers.Serializer<byte[]>
{
    public override byte[] Serialize(byte[] data) => data;

    public override byte[] Deserialize(byte[] data) => data;
}

/*
 * Turns one JSON token into an object of a requested .NET type, so it can be stored in a field
 * through reflection. Convert picks a branch by the target type; arrays, lists and serializable
 * classes call it again for their children, extending the path in "where" on the way down. Number
 * arrays and colours go through small helpers that check the shape first. No state is kept between
 * calls, and rejected input surfaces as a TemplateException that starts with that path. Convert
 * consults no asset resolver.
 */
using System.Collections;
using System.Globalization;
using System.Numerics;
using System.Reflection;
using Newtonsoft.Json.Linq;
using Vesk.Engine.Rendering;

namespace Vesk.Engine.Templates;

/// <summary>A template or scene that cannot be read or built; the message names the template and what is wrong.</summary>
public sealed class TemplateException(string message) : Exception(message);

/// <summary>Resolves asset-typed template fields (a sprite, mesh or sound named by a string) through the loaded bundles.</summary>
public interface IAssetResolver
{
    bool Handles(Type type);

    /// <summary>The asset, or null when there is none of that name (the field keeps its default and an error is logged).</summary>
    object? Resolve(Type type, string name);
}

/// <summary>Turns JSON values into field values: numbers, strings, enums by name, vectors and quaternions as arrays, colours as "#RRGGBB[AA]", lists, arrays and [Serializable] classes.</summary>
internal static class ValueConverter
{
    /// <summary>
    /// True for both base types and anything derived from them. Convert has no branch for such
    /// types and does not run this test itself.
    /// </summary>
    public static bool IsEngineReference(Type t) => typeof(GameObject).IsAssignableFrom(t) || typeof(Component).IsAssignableFrom(t);

    /// <summary>
    /// The order matters: null is settled first, then exact types, then containers. "where" only
    /// serves error messages; element 2 of "hero.points" is converted under "hero.points[2]", so a
    /// fault deep in nested data names its exact place.
    /// </summary>
    public static object? Convert(JToken token, Type type, string where)
    {
        if (token.Type == JTokenType.Null)
        {
            // Null suits strings, arrays, lists and classes, but a value type has no null, so an
            // int[] holding a null fails at that element.
            if (type.IsValueType)
            {
                throw new TemplateException(where + ": null for a " + type.Name);
            }

            return null;
        }

        // Each nested call has its own try, so format and range errors are wrapped at the
        // innermost value with the longest path. A TemplateException passes through both handlers
        // unchanged and is not wrapped twice.
        try
        {
            if (type == typeof(string))
            {
                return token.Type == JTokenType.String ? token.Value<string>() : throw _Bad(where, type, token);
            }

            if (type == typeof(bool))
            {
                return token.Type == JTokenType.Boolean ? token.Value<bool>() : throw _Bad(where, type, token);
            }

            if (type.IsEnum)
            {
                if (token.Type == JTokenType.String)
                {
                    string s = token.Value<string>()!;
                    // Names are case-sensitive. TryParse also accepts numeric text, so IsDefined
                    // turns away "99" when no member has that value. Flags enums skip that check
                    // because a combination such as "A, B" is valid without having a member of its
                    // own.
                    if (Enum.TryParse(type, s, false, out object? e) && (Enum.IsDefined(type, e) || type.IsDefined(typeof(FlagsAttribute))))
                    {
                        return e;
                    }

                    throw new TemplateException(where + ": '" + s + "' is not a " + type.Name);
                }

                if (token.Type == JTokenType.Integer)
                {
                    return Enum.ToObject(type, token.Value<long>());
                }

                throw _Bad(where, type, token);
            }

            if (type == typeof(int) || type == typeof(long) || type == typeof(short) || type == typeof(byte) || type == typeof(uint))
            {
                // Only whole-number tokens pass, so 2.5 for an int is refused instead of rounded.
                // ChangeType checks the range: 300 for a byte raises OverflowException, reported
                // below as out of range. Other integer types, such as ushort, have no branch.
                return token.Type == JTokenType.Integer ? System.Convert.ChangeType(token.Value<long>(), type, CultureInfo.InvariantCulture) : throw _Bad(where, type, token);
            }

            if (type == typeof(float) || type == typeof(double))
            {
                // Whole numbers are accepted too, so 3 and 3.0 give the same float.
                return token.Type is JTokenType.Integer or JTokenType.Float
                    ? System.Convert.ChangeType(token.Value<double>(), type, CultureInfo.InvariantCulture)
                    : throw _Bad(where, type, token);
            }

            if (type == typeof(Vector2))
            {
                float[] v = _Floats(token, 2, 2, where);
                return new Vector2(v[0], v[1]);
            }

            if (type == typeof(Vector3))
            {
                // Z may be left out: [4, 7] becomes (4, 7, 0).
                float[] v = _Floats(token, 2, 3, where);
                return new Vector3(v[0], v[1], v.Length > 2 ? v[2] : 0f);
            }

            if (type == typeof(Vector4))
            {
                float[] v = _Floats(token, 4, 4, where);
                return new Vector4(v[0], v[1], v[2], v[3]);
            }

            if (type == typeof(Quaternion))
            {
                float[] v = _Floats(token, 3, 4, where);
                // The count selects the meaning: three numbers are Euler angles, four are x, y, z,
                // w. The latter are scaled to unit length, so [0, 0, 2, 2] becomes about (0, 0,
                // 0.707, 0.707).
                return v.Length == 3 ? Transform.QuaternionFromEuler(new Vector3(v[0], v[1], v[2])) : Quaternion.Normalize(new Quaternion(v[0], v[1], v[2], v[3]));
            }

            if (type == typeof(Rgba))
            {
                return _Colour(token, where);
            }

            if (type.IsArray)
            {
                Type element = type.GetElementType()!;
                JArray array = token as JArray ?? throw _Bad(where, type, token);
                Array result = Array.CreateInstance(element, array.Count);
                for (int i = 0; i < array.Count; i++)
                {
                    result.SetValue(Convert(array[i], element, where + "[" + i + "]"), i);
                }

                return result;
            }

            // Matches List<T> itself, not its interfaces or subclasses. The element type is known
            // only at run time, so items are added through the non-generic IList.
            if (type.IsGenericType && type.GetGenericTypeDefinition() == typeof(List<>))
            {
                Type element = type.GetGenericArguments()[0];
                JArray array = token as JArray ?? throw _Bad(where, type, token);
                IList list = (IList)Activator.CreateInstance(type)!;
                for (int i = 0; i < array.Count; i++)
                {
                    list.Add(Convert(array[i], element, where + "[" + i + "]"));
                }

                return list;
            }

            // The attribute must sit on the class itself, as inherited ones are not searched, and
            // a public parameterless constructor is needed. Fields absent from the JSON keep what
            // that constructor gave them.
            if (type.IsClass && type.IsDefined(typeof(SerializableAttribute), false) && type.GetConstructor(Type.EmptyTypes) is not null && token is JObject obj)
            {
                object result = Activator.CreateInstance(type)!;
                foreach (JProperty p in obj.Properties())
                {
                    // An unknown name is an error, so a misspelt field is reported instead of
                    // being silently ignored.
                    FieldInfo f = SerializedFields.Find(type, p.Name)
                        ?? throw new TemplateException(where + ": " + type.Name + " has no field '" + p.Name + "'");
                    f.SetValue(result, Convert(p.Value, f.FieldType, where + "." + p.Name));
                }

                return result;
            }
        }
        catch (FormatException e)
        {
            throw new TemplateException(where + ": " + e.Message);
        }
        catch (OverflowException)
        {
            throw new TemplateException(where + ": " + token + " is out of range for " + type.Name);
        }

        // Reached when no branch returned: the type is unsupported, or a serializable class was
        // given something other than a JSON object.
        throw new TemplateException(where + ": fields of type " + type.Name + " cannot be set from a template");
    }

    static Rgba _Colour(JToken token, string where)
    {
        if (token.Type == JTokenType.String)
        {
            return Rgba.FromHex(token.Value<string>()!);
        }

        float[] v = _Floats(token, 3, 4, where);
        // One component above 1 makes the whole array bytes: [255, 128, 0] is orange, while [1,
        // 0.5, 0] is read as fractions. Alpha follows the same scale, and is opaque when left out.
        bool bytes = Array.Exists(v, x => x > 1f);
        return bytes
            ? new Rgba(_Byte(v[0]), _Byte(v[1]), _Byte(v[2]), v.Length > 3 ? _Byte(v[3]) : (byte)255)
            : Rgba.FromFloats(v[0], v[1], v[2], v.Length > 3 ? v[3] : 1f);
    }

    /// <summary>
    /// Clamping comes before the cast because casting an out-of-range float to byte has no
    /// dependable result; 300 becomes 255.
    /// </summary>
    static byte _Byte(float v) => (byte)Math.Clamp(MathF.Round(v), 0f, 255f);

    /// <summary>
    /// Returns as many floats as the JSON holds, between min and max inclusive, so callers with
    /// optional components must check the length.
    /// </summary>
    static float[] _Floats(JToken token, int min, int max, string where)
    {
        if (token is not JArray array || array.Count < min || array.Count > max)
        {
            throw new TemplateException(where + ": expected an array of " + (min == max ? min.ToString(CultureInfo.InvariantCulture) : min + " to " + max) + " numbers, got " + token.ToString(Newtonsoft.Json.Formatting.None));
        }

        float[] result = new float[array.Count];
        for (int i = 0; i < array.Count; i++)
        {
            // The type is tested first because Value<float> would also convert text such as "1.5".
            if (array[i].Type is not (JTokenType.Integer or JTokenType.Float))
            {
                throw new TemplateException(where + ": element " + i + " is not a number");
            }

            result[i] = array[i].Value<float>();
        }

        return result;
    }

    /// <summary>
    /// Builds the exception without throwing it, so callers can write "throw _Bad(...)" inside an
    /// expression.
    /// </summary>
    static TemplateException _Bad(string where, Type type, JToken token) =>
        new(where + ": " + token.ToString(Newtonsoft.Json.Formatting.None) + " is not a " + type.Name);
}

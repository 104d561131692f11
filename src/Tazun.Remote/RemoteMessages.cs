using Newtonsoft.Json;
using Newtonsoft.Json.Linq;

namespace Vesk.Debugging.Remote;

/// <summary>Any message from the tool: its command.</summary>
public class CommandMessage
{
    public string command = string.Empty;
}

/// <summary>The tool's first message on every socket: the token it was given out of band.</summary>
public sealed class AuthenticateMessage : CommandMessage
{
    public const string COMMAND = "authenticate";

    public string token = string.Empty;
}

/// <summary>"execute_function": a remote command by name with one text per parameter.</summary>
public sealed class RemoteCommand : CommandMessage
{
    public string functionName = string.Empty;

    public string[]? parameters;
}

/// <summary>The file-system commands: a path relative to the data folder, "/"-separated.</summary>
internal sealed class RequestFileSystemOperationMessage : CommandMessage
{
    public string relative_path = string.Empty;
}

/// <summary>A request to open a socket; declared for the tool's use, nothing reads or writes it.</summary>
internal sealed class OpenWebSocketCommandMessage : CommandMessage
{
    public string log_socket_id = string.Empty;

    public string brasko_client_socket_id = string.Empty;
}

/// <summary>The names in one folder of the data folder.</summary>
public sealed class DirectoryContentsMessage
{
    public string basePath = string.Empty;

    public string path = string.Empty;

    public string[] files = [];

    public string[] subdirectories = [];
}

/// <summary>A remote command as the hello lists it.</summary>
public sealed class RemoteCommandSignature
{
    public string functionName = string.Empty;

    public RemoteCommandParameter[] parameters = [];
}

public sealed class RemoteCommandParameter
{
    public string fieldName = string.Empty;

    public string type = string.Empty;
}

/// <summary>A tap from the tool: "mousedown" or "mouseup" at pixels from the left and from the top.</summary>
internal sealed class SimulateTouchMessage
{
    public string action = string.Empty;

    public int x;

    public int y;
}

/// <summary>The plain JSON the channel speaks: no type names, small depth, compact.</summary>
internal static class RemoteJson
{
    static readonly JsonSerializerSettings s_Settings = new()
    {
        TypeNameHandling = TypeNameHandling.None,
        MaxDepth = 8,
        DateParseHandling = DateParseHandling.None,
        Formatting = Formatting.None,
        MissingMemberHandling = MissingMemberHandling.Ignore,
    };

    public static string Write(object value) => JsonConvert.SerializeObject(value, s_Settings);

    /// <summary>The message as <typeparamref name="T"/>, or null when it is not one.</summary>
    public static T? Read<T>(string message)
        where T : class
    {
        try
        {
            // Only an object counts: a bare value or a list is no message.
            using var reader = new JsonTextReader(new StringReader(message)) { MaxDepth = 8, DateParseHandling = DateParseHandling.None };
            if (JToken.ReadFrom(reader) is not JObject obj)
            {
                return null;
            }

            return obj.ToObject<T>(JsonSerializer.Create(s_Settings));
        }
        catch (JsonException)
        {
            return null;
        }
    }

    /// <summary>The hello's and replies' form: an object of texts, keys in the order given.</summary>
    public static string Strings(params (string Key, string Value)[] pairs)
    {
        var obj = new JObject();
        foreach ((string key, string value) in pairs)
        {
            obj[key] = value;
        }

        return obj.ToString(Formatting.None);
    }
}

/*
 * Turns the JSON files of a content folder or bundle into typed collections and three single
 * objects. ReadFolder and ReadBundle both feed AddFile, which picks the reader by file name and
 * treats an unrecognised name as a collection. Faults in the data become entries in Errors while
 * reading goes on, so a pack can hold partial content. Check that Errors is empty before relying
 * on the rest.
 */
using Newtonsoft.Json;
using Newtonsoft.Json.Linq;
using Vesk.DataStore;

namespace Tazun.DataStore;

/// <summary>
/// The content bundle "datastore" as read from a folder of JSON files: one file per collection
/// ({"Version", "CollectionType", "Collection"}), plus Board.json, PersonaThinkTimes.json and
/// UserNames.json. Reading collects every problem instead of stopping at the first, so a broken pack
/// is reported whole.
/// </summary>
public sealed class ContentPack
{
    public const string BOARD_FILE = "Board.json";
    public const string THINK_TIMES_FILE = "PersonaThinkTimes.json";
    public const string USER_NAMES_FILE = "UserNames.json";

    /// <summary>Collection file format. 1: first version.</summary>
    public const int COLLECTION_VERSION = 1;

    /// <summary>
    /// Names allowed at the top level of a collection file, matched with exact case.
    /// </summary>
    static readonly HashSet<string> s_CollectionMembers = new(StringComparer.Ordinal) { "Version", "CollectionType", "Collection" };

    /// <summary>
    /// Holds at most one collection per kind from reading, in the order the files were added.
    /// </summary>
    public List<MetadataCollection> Collections { get; } = [];

    public Board? Board { get; set; }

    public PersonaThinkTimes? PersonaThinkTimes { get; set; }

    public UserNames? UserNames { get; set; }

    /// <summary>Problems found while reading, each naming the file and record.</summary>
    public List<string> Errors { get; } = [];

    /// <summary>Reads every .json file of the folder, in ordinal name order.</summary>
    public static ContentPack ReadFolder(string folder)
    {
        ContentPack pack = new();
        if (!Directory.Exists(folder))
        {
            pack.Errors.Add("content folder '" + folder + "' does not exist");
            return pack;
        }

        string[] files = Directory.GetFiles(folder, "*.json");
        // The order in which the file system lists files is not guaranteed. Sorting fixes the
        // order of the errors and decides which of two files of the same kind is kept.
        Array.Sort(files, StringComparer.Ordinal);
        foreach (string file in files)
        {
            pack.AddFile(Path.GetFileName(file), File.ReadAllText(file));
        }

        return pack;
    }

    /// <summary>Reads every data entry of a loaded "datastore" bundle, in ordinal name order.</summary>
    public static ContentPack ReadBundle(Vesk.Engine.Templates.AssetBundle bundle)
    {
        ArgumentNullException.ThrowIfNull(bundle);
        ContentPack pack = new();
        foreach (string name in bundle.NamesOf("data"))
        {
            string path = bundle.PathOf("data", name)!;
            string file = Path.GetFileName(path);
            // A file that can't be read becomes one error, and the remaining entries are still
            // added.
            try
            {
                pack.AddFile(file, File.ReadAllText(path));
            }
            catch (IOException e)
            {
                pack.Errors.Add(file + ": " + e.Message);
            }
        }

        return pack;
    }

    /// <summary>Adds one file's text under its file name.</summary>
    public void AddFile(string fileName, string json)
    {
        if (fileName == Vesk.Engine.Templates.AssetBundle.MANIFEST_FILE_NAME)
        {
            // The bundle's own index lives beside the collections.
            return;
        }

        // Catches what _ReadCollection lets through, such as malformed JSON; _ReadAsset records
        // its own data faults. Exceptions that IsDataFault does not accept go on to the caller.
        try
        {
            switch (fileName)
            {
                case BOARD_FILE:
                    Board = _ReadAsset<Board>(fileName, json);
                    break;
                case THINK_TIMES_FILE:
                    PersonaThinkTimes = _ReadAsset<PersonaThinkTimes>(fileName, json);
                    break;
                case USER_NAMES_FILE:
                    UserNames = _ReadAsset<UserNames>(fileName, json);
                    break;
                default:
                    _ReadCollection(fileName, json);
                    break;
            }
        }
        catch (Exception e) when (Vesk.Engine.ContentFault.IsDataFault(e))
        {
            Errors.Add(fileName + ": " + e.Message);
        }
    }

    /// <summary>
    /// Reads a file that is one object instead of a collection. Null comes back after a recorded
    /// error, and also for text that is empty or a JSON null, so the property it is assigned to may
    /// stay null.
    /// </summary>
    T? _ReadAsset<T>(string fileName, string json)
        where T : class
    {
        try
        {
            return JsonConvert.DeserializeObject<T>(json, ContentJson.Settings);
        }
        catch (Exception e) when (Vesk.Engine.ContentFault.IsDataFault(e))
        {
            Errors.Add(fileName + ": " + e.Message);
            return null;
        }
    }

    /// <summary>
    /// Checks run from the file's outer shape inwards. A wrong version, kind or array stops this
    /// file with one error, while an unknown member or a bad record is noted and reading continues.
    /// Five records with one bad one give a collection of four and one error.
    /// </summary>
    void _ReadCollection(string fileName, string json)
    {
        // By default the last of two equal property names would silently win; here a duplicate
        // throws, and AddFile records it.
        JObject root = JObject.Parse(json, new JsonLoadSettings { DuplicatePropertyNameHandling = DuplicatePropertyNameHandling.Error });
        foreach (JProperty property in root.Properties())
        {
            if (!s_CollectionMembers.Contains(property.Name))
            {
                Errors.Add(fileName + ": unknown member '" + property.Name + "'");
            }
        }

        // A missing Version counts as 0 and is therefore refused as unsupported.
        int version = root.Value<int?>("Version") ?? 0;
        if (version != COLLECTION_VERSION)
        {
            Errors.Add(fileName + ": Version " + version.ToString(System.Globalization.CultureInfo.InvariantCulture) + " is not supported (expected 1)");
            return;
        }

        string kindName = root.Value<string>("CollectionType") ?? string.Empty;
        // The name must equal an enumeration member exactly; a number such as "1" or a different
        // case is refused.
        if (!ContentEnum.TryName(kindName, out ETazunDataType kind))
        {
            Errors.Add(fileName + ": CollectionType '" + kindName + "' names no content kind");
            return;
        }

        // A name can be a valid kind and still have no record class; such a kind can't be stored
        // as a collection.
        Type? recordClass = TazunDataStore.GetRecordClass(kind);
        if (recordClass == null)
        {
            Errors.Add(fileName + ": kind " + kindName + " is not a collection");
            return;
        }

        if (root["Collection"] is not JArray array)
        {
            Errors.Add(fileName + ": Collection must be an array of records");
            return;
        }

        JsonSerializer serializer = ContentJson.CreateSerializer();
        List<Metadata> records = new(array.Count);
        for (int i = 0; i < array.Count; i++)
        {
            JToken element = array[i];
            string where = fileName + " record " + i.ToString(System.Globalization.CultureInfo.InvariantCulture);
            // The id is taken from the raw JSON before conversion, so the error can name a record
            // that fails to convert. The third record with id "abc" in X.json is reported as:
            // X.json record 2 'abc'.
            if (element is JObject obj && obj.Value<string>("UniqueId") is string id)
            {
                where += " '" + id + "'";
            }

            // The try sits inside the loop so that one bad record does not hide problems in those
            // after it. A JSON null converts to null and lands in the else branch; a wrong member
            // or value throws and is caught below.
            try
            {
                if (element.ToObject(recordClass, serializer) is Metadata record)
                {
                    records.Add(record);
                }
                else
                {
                    Errors.Add(where + ": not a record object");
                }
            }
            catch (JsonException e)
            {
                Errors.Add(where + ": " + e.Message);
            }
        }

        // Tested after the records are read, so faults inside a duplicate file are reported as
        // well. The collection added first stays and the later one is dropped whole.
        if (Collections.Exists(c => c.CollectionType == kindName))
        {
            Errors.Add(fileName + ": a second collection of kind " + kindName);
            return;
        }

        MetadataCollection collection = TazunDataStore.CreateCollectionFor(kind);
        collection.CollectionType = kindName;
        collection.SetCollection([.. records]);
        Collections.Add(collection);
    }
}

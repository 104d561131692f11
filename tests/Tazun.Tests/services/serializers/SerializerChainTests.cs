/*
 * Checks the storage serializers alone and stacked: JSON, BSON and binary formats at the core,
 * with gzip, AES or the signed envelope wrapped around them. _Chain builds a stack from its name,
 * and round trips are compared through _Canonical. The type allow list in s_Binder is shared by
 * the JSON and BSON tests, which also watch a construction counter to show that a refused type was
 * not built. The envelope and gzip tests use RawSerializer as the inner layer, so the bytes can be
 * checked against the format and against the platform's own AES and gzip.
 */
using System.Text;
using Newtonsoft.Json;
using Newtonsoft.Json.Linq;
using Tazun.Tests.Services;
using Vesk.Storage.Serializers;

namespace Tazun.Tests.Services.Serializers;

public class SerializerChainTests
{
    /// <summary>
    /// Forbidden is deliberately absent from the list; the refusal tests depend on that. A new
    /// shape used in Drawing.Sample would have to be added here, or the round trips would be
    /// refused.
    /// </summary>
    static readonly ListBinder s_Binder = new(typeof(Drawing), typeof(Circle), typeof(Square), typeof(List<Shape>), typeof(int[]));

    static JsonSerializer<Drawing> _Json() => new(SerializerSettings.CreateTypeNamed(s_Binder));

    /// <summary>The plain JSON form, for comparing two values field by field.</summary>
    static string _Canonical(Drawing drawing) =>
        JsonConvert.SerializeObject(drawing, SerializerSettings.CreateTypeNamed(s_Binder));

    /// <summary>
    /// Names are passed instead of serializers, and each must match an arm of _Chain, which throws
    /// for an unknown name. A name reads from the outside in: envelope(gzip(bson)) writes BSON
    /// first, then compresses, then encrypts.
    /// </summary>
    public static TheoryData<string> Chains => ["json", "bson", "gzip(json)", "aes(json)", "envelope(gzip(bson))"];

    static Serializer<Drawing> _Chain(string name)
    {
        // Fixed test values: the key is the 32 bytes 0 to 31, the size AES-256 needs, and the IV
        // is the 16 bytes 100 to 115, one AES block.
        byte[] key = Enumerable.Range(0, 32).Select(i => (byte)i).ToArray();
        byte[] iv = Enumerable.Range(100, 16).Select(i => (byte)i).ToArray();
        return name switch
        {
            "json" => _Json(),
            "bson" => new BsonSerializer<Drawing>(s_Binder),
            "gzip(json)" => new GzipSerializer<Drawing>(_Json()),
            "aes(json)" => new AesSerializer<Drawing>(key, iv, _Json()),
            "envelope(gzip(bson))" => new EncryptSerializer<Drawing>("KX", "secret", new GzipSerializer<Drawing>(new BsonSerializer<Drawing>(s_Binder))),
            _ => throw new ArgumentOutOfRangeException(nameof(name)),
        };
    }

    [Theory]
    [MemberData(nameof(Chains))]
    public void Every_layer_and_chain_reads_back_what_it_wrote_with_concrete_classes(string chain)
    {
        Serializer<Drawing> serializer = _Chain(chain);
        Drawing original = Drawing.Sample();

        Drawing back = serializer.Deserialize(serializer.Serialize(original));

        // Comparing the JSON form covers nested shapes and numbers without needing equality on
        // Drawing. The type checks below then confirm that concrete classes came back, including a
        // child held inside the square.
        Assert.Equal(_Canonical(original), _Canonical(back));
        Assert.IsType<Circle>(back.m_Shapes[0]);
        Assert.IsType<Circle>(Assert.IsType<Square>(back.m_Shapes[1]).m_Children[0]);
    }

    [Fact]
    public void Json_names_every_object_first_and_no_list()
    {
        byte[] bytes = _Json().Serialize(Drawing.Sample());
        string text = Encoding.UTF8.GetString(bytes);

        Assert.False(bytes.Length >= 3 && bytes[0] == 0xEF && bytes[1] == 0xBB && bytes[2] == 0xBF, "no byte-order mark");
        Assert.DoesNotContain("\n", text, StringComparison.Ordinal);
        JObject root = JObject.Parse(text);
        // The order matters because Json.NET by default expects metadata ahead of the ordinary
        // members when it picks the class to build.
        Assert.Equal("$type", root.Properties().First().Name);
        Assert.Equal("Tazun.Tests.Services.Drawing, Tazun.Tests", (string?)root["$type"]);
        // A list written with its type name would be an object holding $type and $values, so
        // finding a plain array shows that list types are left out.
        Assert.IsType<JArray>(root["m_Shapes"]);
        Assert.IsType<JArray>(root["m_Numbers"]);
        Assert.Equal("Tazun.Tests.Services.Square, Tazun.Tests", (string?)root["m_Shapes"]![1]!["$type"]);
    }

    [Theory]
    [InlineData("Tazun.Tests.Services.Forbidden, Tazun.Tests")]
    [InlineData("System.IO.FileInfo, System.Private.CoreLib")]
    [InlineData("Tazun.Tests.Services.NoSuchType, Tazun.Tests")]
    public void Json_naming_a_type_outside_the_allow_list_is_refused_and_builds_nothing(string typeName)
    {
        // The counter is static and is not reset, so the test compares it before and after instead
        // of expecting zero.
        int before = Volatile.Read(ref Forbidden.s_Constructed);
        // The outer Drawing is on the allow list, so the refusal must come from the type named
        // inside m_Shapes.
        string text = "{\"$type\":\"Tazun.Tests.Services.Drawing, Tazun.Tests\",\"m_Shapes\":[{\"$type\":\"" + typeName +
            "\",\"m_Name\":\"x\",\"fileName\":\"/etc/passwd\"}]}";

        Assert.ThrowsAny<JsonException>(() => _Json().Deserialize(Encoding.UTF8.GetBytes(text)));
        Assert.Equal(before, Volatile.Read(ref Forbidden.s_Constructed));
    }

    [Fact]
    public void Bson_refuses_types_outside_the_allow_list()
    {
        int before = Volatile.Read(ref Forbidden.s_Constructed);
        Drawing drawing = new() { m_Shapes = [new Forbidden { m_Name = "f" }] };
        // Writing needs a binder that accepts Forbidden, or there would be no bytes to test. The
        // read below goes back to s_Binder, which does not list it.
        ListBinder permissive = new(typeof(Drawing), typeof(Forbidden), typeof(List<Shape>), typeof(int[]));
        byte[] bytes = new BsonSerializer<Drawing>(permissive).Serialize(drawing);
        // Read after the drawing is built and written, so the Forbidden created for the input is
        // not mistaken for one built by the refused read.
        before = Volatile.Read(ref Forbidden.s_Constructed);

        Assert.ThrowsAny<JsonException>(() => new BsonSerializer<Drawing>(s_Binder).Deserialize(bytes));
        Assert.Equal(before, Volatile.Read(ref Forbidden.s_Constructed));
    }

    [Fact]
    public void Json_nested_deeper_than_the_cap_is_refused()
    {
        // The brackets balance, so the text is well-formed JSON and goes wrong only by nesting ten
        // levels past the cap. Reading it as object keeps a type mismatch from being the cause.
        string text = new string('[', SerializerSettings.MAX_DEPTH + 10) + new string(']', SerializerSettings.MAX_DEPTH + 10);
        JsonSerializer<object> serializer = new(SerializerSettings.CreateTypeNamed(s_Binder));

        Assert.ThrowsAny<JsonException>(() => serializer.Deserialize(Encoding.UTF8.GetBytes(text)));
    }

    [Fact]
    public void Binary_reads_back_a_fixed_graph_and_refuses_a_graph_of_another_type()
    {
        Square square = new() { m_Name = "s", m_Side = 7 };
        BinarySerializer<Square> squares = new();
        Square back = squares.Deserialize(squares.Serialize(square));
        Assert.Equal(("s", 7), (back.m_Name, back.m_Side));

        byte[] circle = new BinarySerializer<Circle>().Serialize(new Circle { m_Name = "c" });
        // The bytes are a valid Circle graph read by a Square serializer; the message must name
        // the type that was found.
        Exception e = Assert.ThrowsAny<InvalidDataException>(() => squares.Deserialize(circle));
        Assert.Contains("Circle", e.Message, StringComparison.Ordinal);

        BinarySerializer<Dictionary<string, string>> maps = new();
        // Keys that are metadata in JSON must come back from the binary format as ordinary
        // entries, and the empty string must stay an empty string.
        Dictionary<string, string> odd = new() { ["$type"] = "System.IO.FileInfo, System.Private.CoreLib", ["$ref"] = "1", ["a"] = "" };
        Assert.Equal(odd, maps.Deserialize(maps.Serialize(odd)));
    }

    [Theory]
    [InlineData(0)]
    [InlineData(1)]
    [InlineData(15)]
    [InlineData(16)]
    [InlineData(17)]
    [InlineData(1000)]
    public void Envelope_is_signature_iv_and_whole_cipher_blocks(int plainLength)
    {
        EncryptSerializer<byte[]> envelope = new("KX", "user", new RawSerializer());
        byte[] plain = Enumerable.Range(0, plainLength).Select(i => (byte)i).ToArray();

        byte[] first = envelope.Serialize(plain);
        byte[] second = envelope.Serialize(plain);

        // The 18 is the 2-byte signature plus the 16-byte IV. Padding adds at least one byte, so a
        // length that fills its blocks gains a whole extra one: 15 bytes give 34, 16 give 50 and
        // 1000 give 1026.
        Assert.Equal(18 + 16 * (plainLength / 16 + 1), first.Length);
        Assert.Equal("KX"u8.ToArray(), first[..2]);
        Assert.Equal("KX"u8.ToArray(), second[..2]);
        // The same plaintext gets a different IV on each write, yet both results must decrypt to
        // it.
        Assert.NotEqual(first[2..18], second[2..18]);
        Assert.Equal(plain, envelope.Deserialize(first));
        Assert.Equal(plain, envelope.Deserialize(second));

        // The layout is plain AES-256-CBC under SHA-256 of the key text, so other readers of the format agree.
        using System.Security.Cryptography.Aes aes = System.Security.Cryptography.Aes.Create();
        aes.Key = System.Security.Cryptography.SHA256.HashData("user"u8.ToArray());
        Assert.Equal(plain, aes.DecryptCbc(first[18..], first[2..18]));
    }

    [Fact]
    public void Envelope_with_another_signature_fails_before_decrypting()
    {
        EncryptSerializer<byte[]> envelope = new("KX", "user", new RawSerializer());
        byte[] bytes = envelope.Serialize([1, 2, 3]);
        // Changes the second signature byte alone, so a check of just the first byte would not
        // pass this test.
        bytes[1] = (byte)'Y';

        InvalidDataException e = Assert.Throws<InvalidDataException>(() => envelope.Deserialize(bytes));
        Assert.Equal("Vesk.Storage.Serializers.EncryptSerializer: Signature mismatch!", e.Message);
        // Empty input must give the same mismatch message, not an index or length error.
        Assert.Equal(EncryptSerializer<byte[]>.SIGNATURE_MISMATCH, Assert.Throws<InvalidDataException>(() => envelope.Deserialize([])).Message);
    }

    [Fact]
    public void Envelope_under_another_key_does_not_decode()
    {
        Serializer<Drawing> writer = new EncryptSerializer<Drawing>("KX", "alice", new GzipSerializer<Drawing>(new BinarySerializer<Drawing>()));
        Serializer<Drawing> reader = new EncryptSerializer<Drawing>("KX", "bob", new GzipSerializer<Drawing>(new BinarySerializer<Drawing>()));

        // The exception type is left open because the failing layer can vary with the random IV. A
        // wrong key nearly always breaks the padding, but roughly one time in 256 the padding
        // looks valid and a later layer has to refuse the bytes.
        Assert.ThrowsAny<Exception>(() => reader.Deserialize(writer.Serialize(Drawing.Sample())));
    }

    [Fact]
    public void Gzip_writes_one_rfc1952_stream()
    {
        byte[] bytes = new GzipSerializer<byte[]>(new RawSerializer()).Serialize(new byte[5000]);

        // The bytes 1f 8b mark gzip and 08 names deflate as the method. The length limit below
        // shows that the 5000 zeros were really compressed.
        Assert.Equal(new byte[] { 0x1f, 0x8b, 0x08 }, bytes[..3]);
        Assert.True(bytes.Length < 200);
        using MemoryStream input = new(bytes);
        using System.IO.Compression.GZipStream gzip = new(input, System.IO.Compression.CompressionMode.Decompress);
        using MemoryStream output = new();
        gzip.CopyTo(output);
        Assert.Equal(new byte[5000], output.ToArray());
    }

    [Fact]
    public void Gzip_reads_a_stream_another_writer_made_and_refuses_it_with_one_bit_flipped()
    {
        // Written by another tool's gzip (mtime 0): bytes (i * 31 + 7) % 256 for i below 300.
        byte[] stream = Convert.FromBase64String(
            "H4sIAAAAAAACA2NXc01pXnTwwX8525jqWTtvfBczDSmetPHCez5dn+yulSees6m6JDctPHD/n6xNdNXMHde/iZoEF03ccP4dr453VueK489YVZyTGhfsv/dXxjqqcsb2a19FjIMKJ6w/95ZH2yuzY/mxpyzKTokN8/fd/SNtFVkxfdvVL8JGgQX9686+4dbyzGhfdvQJs5JjQv28vXd+S1lGlE/beuWzkGFAft/aM6+5ND3S25Yeecyk6BBfN3fP7V+SFuFlU7dc/iRo4J/Xu+b0K04N97TWJYcfMSrYx9XO2X3rp4R5WOmUzZc+Cuj75fasPvWSQ90ttWXxoYcM8naxNbN33fwhbhZaMnnTxQ/8er453atOvmAnwf8AKWZsIiwBAAA=");
        var gzip = new GzipSerializer<byte[]>(new RawSerializer());

        // The cast wraps at 256 just as the formula's remainder does: i = 8 gives 255, and i = 9
        // gives 286, stored as 30.
        Assert.Equal(Enumerable.Range(0, 300).Select(i => (byte)((i * 31) + 7)), gzip.Deserialize(stream));
        // The last eight bytes are a four-byte CRC-32 and a four-byte length, so the sixth from
        // the end lies in the checksum. The compressed data is untouched, which means the refusal
        // must come from comparing the checksum.
        stream[^6] ^= 0x01; // the trailer's checksum
        Assert.Throws<InvalidDataException>(() => gzip.Deserialize(stream));
    }

    [Theory]
    [InlineData(4096, true)]
    [InlineData(4097, false)]
    public void Gzip_inflates_up_to_its_cap_and_refuses_a_byte_more(int plainLength, bool read)
    {
        // The cap applies when reading: the 4097-byte case must still be written without error for
        // its read to be refused.
        var gzip = new GzipSerializer<byte[]>(new RawSerializer(), maxPlainBytes: 4096);
        byte[] stream = gzip.Serialize(new byte[plainLength]);
        if (read)
        {
            Assert.Equal(plainLength, gzip.Deserialize(stream).Length);
        }
        else
        {
            Assert.Contains("inflates past the limit of 4096 bytes", Assert.Throws<InvalidDataException>(() => gzip.Deserialize(stream)).Message, StringComparison.Ordinal);
        }
    }

    /// <summary>
    /// Cuts of 1 and 4 fall in the trailer's length field, 8 removes the whole trailer, and 12
    /// reaches into the compressed data.
    /// </summary>
    [Theory]
    [InlineData(1)]
    [InlineData(4)]
    [InlineData(8)]
    [InlineData(12)]
    public void Gzip_refuses_a_cut_off_stream(int cut)
    {
        GzipSerializer<byte[]> gzip = new(new RawSerializer());
        byte[] data = Enumerable.Range(0, 300).Select(i => (byte)(i % 7)).ToArray();
        byte[] bytes = gzip.Serialize(data);

        // Reading the uncut bytes first shows that the failure below comes from the cut.
        Assert.Equal(data, gzip.Deserialize(bytes));
        Assert.ThrowsAny<Exception>(() => gzip.Deserialize(bytes[..^cut]));
    }
}

/*
 * Runs scripts against the cjson, lpeg, socket, mime, struct and pb modules in a new TestVM per
 * test and checks in C# what they return. Lua numbers arrive as double, hence expectations such as
 * 5.0, and a Lua error arrives as LuaScriptException. The pb tests share one schema:
 * TestDescriptorSet builds it with Field, the test stores its bytes in the global DESC, and
 * pb.load must accept them before a message can be encoded or decoded. Struct and pb output is
 * also checked at byte level, so a matching mistake in packing and unpacking would still show.
 */
using Google.Protobuf;
using Google.Protobuf.Reflection;

namespace Quennbrook.Lua.Tests;

public class ModuleTests
{
    [Fact]
    public void Cjson_and_cjson_safe()
    {
        using var t = new TestVM();
        // Runs after the TestVM constructor has opened the standard modules. The loader holds no
        // files, so the requires below depend on both names being in package.loaded.
        Modules.LuaLibraries.OpenJson(t.VM);
        Assert.Equal(true, t.Eval("package.loaded['cjson'] ~= nil and package.loaded['cjson.safe'] ~= nil"));
        // Lua arrays start at 1, so a[2] is the second element.
        Assert.Equal("b", t.Eval("require('cjson').decode('{\"a\":[1,\"b\"]}').a[2]"));
        Assert.Equal("[1,2,3]", t.Eval("require('cjson').encode({1,2,3})"));
        // The safe variant returns nil and a message instead of raising.
        Assert.Equal(true, t.Eval("(function() local v, e = require('cjson.safe').decode('{bad'); return v == nil and type(e) == 'string' end)()"));
        Assert.Throws<LuaScriptException>(() => t.VM.DoString("require('cjson').decode('{bad')"));
    }

    [Fact]
    public void Lpeg_socket_core_and_mime_core()
    {
        using var t = new TestVM();
        // A match returns the position after the matched text: two repeats of 'ab' cover positions
        // 1 to 4, giving 5.
        Assert.Equal(5.0, t.Eval("(function() local lpeg = require('lpeg'); return lpeg.match(lpeg.P('ab')^1, 'abab!') end)()"));
        Assert.Equal(true, t.Eval("type(require('socket.core').gettime()) == 'number'"));
        // Five input bytes leave two in the last group of three, so the base64 text ends in one
        // '='.
        Assert.Equal("aGVsbG8=", t.Eval("(require('mime.core').b64('hello'))"));
    }

    [Fact]
    public void Socket_core_talks_tcp_on_loopback()
    {
        using var t = new TestVM();
        // Port 0 lets the system pick a free port, which getsockname then reads back. One thread
        // can play both sides because the listen queue completes the connect before accept is
        // called. The timeouts make a failed connect or accept end the test instead of hanging it,
        // and '*l' returns the line without its newline.
        var r = t.VM.DoString("""
            local socket = require('socket.core')
            local server = assert(socket.tcp())
            assert(server:bind('127.0.0.1', 0))
            assert(server:listen(1))
            local _, port = server:getsockname()
            local client = assert(socket.tcp())
            client:settimeout(2)
            assert(client:connect('127.0.0.1', port))
            server:settimeout(2)
            local conn = assert(server:accept())
            assert(client:send('ping\n'))
            local line = conn:receive('*l')
            client:close(); conn:close(); server:close()
            return line
            """);
        Assert.Equal("ping", r[0]);
    }

    /// <summary>
    /// Each row gives a format, Lua source for the values and the packed bytes in hex. In
    /// "!4&lt;bi" with 1, 2 the b writes 01, three zero bytes align the int to 4, then 02000000
    /// follows. Without "!" nothing is padded: "&lt;BdH" gives 1 + 8 + 2 = 11 bytes. The x option
    /// writes a zero byte and takes no value, and s adds a terminating zero.
    /// </summary>
    [Theory]
    [InlineData("<i", "1", "01000000")]
    [InlineData(">i", "1", "00000001")]
    [InlineData("<h", "-2", "feff")]
    [InlineData(">H", "65535", "ffff")]
    [InlineData("<b", "-1", "ff")]
    [InlineData("<I2", "258", "0201")]
    [InlineData(">i3", "-1", "ffffff")]
    [InlineData("<l", "-1", "ffffffffffffffff")]
    [InlineData("<d", "1.5", "000000000000f83f")]
    [InlineData(">f", "1", "3f800000")]
    [InlineData("<bx", "1", "0100")]
    [InlineData("!4<bi", "1, 2", "0100000002000000")]
    [InlineData("<c3", "'abc'", "616263")]
    [InlineData("<s", "'hi'", "686900")]
    [InlineData("<BdH", "200, -0.5, 7", "c8000000000000e0bf0700")]
    public void Struct_packs_the_classic_formats_and_unpacks_them_back(string fmt, string values, string hex)
    {
        using var t = new TestVM();
        // Unpack returns the values plus the next read position, so out has one entry more than
        // vals. For "<h" and -2, p is 2 bytes long and out is { -2, 3 }. The parentheses around
        // gsub drop its replacement count, which would otherwise take the place of same in r[1].
        var r = t.VM.DoString($$"""
            local s = require('struct')
            local vals = { {{values}} }
            local p = s.pack('{{fmt}}', unpack(vals))
            local out = { s.unpack('{{fmt}}', p) }
            local same = #out == #vals + 1 and out[#out] == #p + 1
            for i = 1, #vals do same = same and out[i] == vals[i] end
            return (p:gsub('.', function(c) return string.format('%02x', c:byte()) end)), same
            """);
        Assert.Equal(hex, r[0]);
        Assert.Equal(true, r[1]);
    }

    [Fact]
    public void Struct_size_unpack_offsets_and_errors()
    {
        using var t = new TestVM();
        // Unaligned sizes simply add up: 4 + 2 + 8 = 14.
        Assert.Equal(14.0, t.Eval("require('struct').size('<ihd')"));
        // With alignment up to 8, the double cannot start at offset 6, so two padding bytes move
        // it to 8 and the total is 16.
        Assert.Equal(16.0, t.Eval("require('struct').size('!8<ihd')"));
        // The third argument is a start position counted from 1, so reading begins at the bytes 7,
        // 0.
        Assert.Equal(7.0, t.Eval("select(1, require('struct').unpack('<h', '\\0\\0\\7\\0', 3))"));
        // c0 takes its length from the number unpacked just before it.
        Assert.Equal("xy", t.Eval("(select(1, require('struct').unpack('<bc0', '\\2xyz')))"));
        // When packing, c0 writes the whole string: 02000000 for the int, 7879 for 'xy', 0000 for
        // the short. The spaces in the format add no bytes.
        Assert.Equal("0200000078790000", t.Eval("(require('struct').pack('<i c0 h', 2, 'xy', 0):gsub('.', function(c) return string.format('%02x', c:byte()) end))"));
        var shortData = Assert.Throws<LuaScriptException>(() => t.VM.DoString("require('struct').unpack('<i', 'ab')"));
        Assert.Contains("data string too short", shortData.Message);
        var badOpt = Assert.Throws<LuaScriptException>(() => t.VM.DoString("require('struct').pack('<q', 1)"));
        Assert.Contains("invalid format option 'q'", badOpt.Message);
        // The '=' makes Lua use the chunk name as written. The message must start from the calling
        // script's line, so a script author can find the bad call.
        var badArg = Assert.Throws<LuaScriptException>(() => t.VM.DoString("require('struct').pack('<i', 'x')", "=caller"));
        Assert.Contains("caller:1:", badArg.Message);
        Assert.Contains("number expected, got string", badArg.Message);
    }

    /// <summary>
    /// Builds the schema as a serialized FileDescriptorSet, the form protoc writes. Unit's field
    /// numbers run from 1 to 12 without a gap, and the encoding test expects exactly that range, so
    /// a field added here needs a value and a new range there.
    /// </summary>
    internal static byte[] TestDescriptorSet()
    {
        var file = new FileDescriptorProto { Name = "game.proto", Package = "game", Syntax = "proto3" };
        var kind = new EnumDescriptorProto { Name = "Kind" };
        // Proto3 wants the first enum value to be zero; it is also what an absent kind decodes to.
        kind.Value.Add(new EnumValueDescriptorProto { Name = "NONE", Number = 0 });
        kind.Value.Add(new EnumValueDescriptorProto { Name = "HERO", Number = 1 });
        // The number differs from the value's index, 2, so a lookup that confused the two would
        // fail.
        kind.Value.Add(new EnumValueDescriptorProto { Name = "BOSS", Number = 7 });
        file.EnumType.Add(kind);

        var pos = new DescriptorProto { Name = "Pos" };
        pos.Field.Add(Field("x", 1, FieldDescriptorProto.Types.Type.Float));
        // Sint32 is zigzag encoded, so small negatives stay short: -3 is written as 5.
        pos.Field.Add(Field("y", 2, FieldDescriptorProto.Types.Type.Sint32));
        file.MessageType.Add(pos);

        var unit = new DescriptorProto { Name = "Unit" };
        unit.Field.Add(Field("id", 1, FieldDescriptorProto.Types.Type.Int64));
        unit.Field.Add(Field("name", 2, FieldDescriptorProto.Types.Type.String));
        unit.Field.Add(Field("kind", 3, FieldDescriptorProto.Types.Type.Enum, ".game.Kind"));
        // A relative type name, while path below uses the full ".game.Pos"; the loader has to
        // resolve both.
        unit.Field.Add(Field("pos", 4, FieldDescriptorProto.Types.Type.Message, "Pos"));
        unit.Field.Add(Field("path", 5, FieldDescriptorProto.Types.Type.Message, ".game.Pos", repeated: true));
        unit.Field.Add(Field("hp", 6, FieldDescriptorProto.Types.Type.Int32, repeated: true));       // packed (proto3)
        unit.Field.Add(Field("tags", 7, FieldDescriptorProto.Types.Type.String, repeated: true));
        unit.Field.Add(Field("blob", 8, FieldDescriptorProto.Types.Type.Bytes));
        unit.Field.Add(Field("alive", 9, FieldDescriptorProto.Types.Type.Bool));
        unit.Field.Add(Field("score", 10, FieldDescriptorProto.Types.Type.Double));
        // Overrides the proto3 default of packing repeated numbers, so each element gets its own
        // tag.
        var loose = Field("loose", 11, FieldDescriptorProto.Types.Type.Uint32, repeated: true);
        loose.Options = new FieldOptions { Packed = false };
        unit.Field.Add(loose);
        // A protobuf map is a repeated nested message marked MapEntry, with the key in field 1 and
        // the value in field 2. The attrs field refers to this type, and Lua sees a plain table.
        var entry = new DescriptorProto { Name = "AttrsEntry", Options = new MessageOptions { MapEntry = true } };
        entry.Field.Add(Field("key", 1, FieldDescriptorProto.Types.Type.String));
        entry.Field.Add(Field("value", 2, FieldDescriptorProto.Types.Type.Int32));
        unit.NestedType.Add(entry);
        unit.Field.Add(Field("attrs", 12, FieldDescriptorProto.Types.Type.Message, "AttrsEntry", repeated: true));
        file.MessageType.Add(unit);

        // Refers to itself, which lets the tests nest messages to any depth and encode a table
        // that contains itself.
        var node = new DescriptorProto { Name = "Node" };
        node.Field.Add(Field("child", 1, FieldDescriptorProto.Types.Type.Message, "Node"));
        file.MessageType.Add(node);

        var set = new FileDescriptorSet();
        set.File.Add(file);
        return set.ToByteArray();
    }

    /// <summary>
    /// Message and enum fields need typeName; scalar fields leave it null. It is assigned when
    /// present because the generated setter throws on null.
    /// </summary>
    private static FieldDescriptorProto Field(string name, int number, FieldDescriptorProto.Types.Type type, string? typeName = null, bool repeated = false)
    {
        var f = new FieldDescriptorProto
        {
            Name = name, Number = number, Type = type,
            Label = repeated ? FieldDescriptorProto.Types.Label.Repeated : FieldDescriptorProto.Types.Label.Optional,
        };
        if (typeName != null) f.TypeName = typeName;
        return f;
    }

    [Fact]
    public void Pb_encodes_and_decodes_every_field_kind()
    {
        using var t = new TestVM();
        t.VM.SetGlobal("DESC", new LuaBytesValue(TestDescriptorSet()));
        // The id needs more than 32 bits but is still exact as a double. Encoded keeps the bytes
        // reachable so that C# can fetch them after the decoded table has been checked.
        var r = t.VM.DoString("""
            local pb = require('pb')
            assert(pb.load(DESC))
            local bytes = pb.encode('game.Unit', {
              id = 123456789012, name = 'hero', kind = 'BOSS', pos = { x = 1.5, y = -3 },
              path = { { x = 1, y = 2 }, { x = 3, y = -4 } }, hp = { 1, 300, -5 }, tags = { 'a', 'b' },
              blob = '\0\1\2', alive = true, score = 0.25, loose = { 7, 8 }, attrs = { str = 5, dex = 9 },
            })
            function Encoded() return bytes end
            return pb.decode('game.Unit', bytes)
            """);
        using var u = (LuaTableRef)r[0]!;
        Assert.Equal(123456789012.0, u["id"]);
        Assert.Equal("hero", u["name"]);
        // Enums decode to their name, not to the number 7.
        Assert.Equal("BOSS", u["kind"]);
        using var pos = (LuaTableRef)u["pos"]!;
        Assert.Equal(1.5, pos["x"]);
        Assert.Equal(-3.0, pos["y"]);
        using var path = (LuaTableRef)u["path"]!;
        Assert.Equal(2, path.Length);
        Assert.Equal(-4.0, ((LuaTableRef)path[2]!)["y"]);
        Assert.Equal(new[] { 1, 300, -5 }, ((LuaTableRef)u["hp"]!).ToArray<int>());
        Assert.Equal(new[] { "a", "b" }, ((LuaTableRef)u["tags"]!).ToArray<string>());
        // The leading zero byte shows that the value is not cut at a terminator.
        Assert.Equal("\0\u0001\u0002", u["blob"]);
        Assert.Equal(true, u["alive"]);
        Assert.Equal(0.25, u["score"]);
        Assert.Equal(new[] { 7, 8 }, ((LuaTableRef)u["loose"]!).ToArray<int>());
        Assert.Equal(9.0, ((LuaTableRef)u["attrs"]!)["dex"]);

        // The bytes are standard protobuf: a generic parser reads the same fields.
        using var encoded = t.VM.GetFunction("Encoded")!;
        var bytes = encoded.Invoke<byte[]>();
        var seen = new HashSet<int>();
        var hp = new CodedInputStream(bytes);
        bool sawPackedHp = false, sawLooseTwice = false;
        int looseCount = 0;
        uint tag;
        // ReadTag returns 0 at the end of the input.
        while ((tag = hp.ReadTag()) != 0)
        {
            seen.Add(WireFormat.GetTagFieldNumber(tag));
            // A tag is the field number shifted left by 3 plus the wire type. Packed hp has tag 6
            // * 8 + 2 = 50 for the whole list, while loose has 11 * 8 + 0 = 88 before each of its
            // two elements.
            if (tag == WireFormat.MakeTag(6, WireFormat.WireType.LengthDelimited)) sawPackedHp = true;
            if (tag == WireFormat.MakeTag(11, WireFormat.WireType.Varint)) looseCount++;
            // Steps over the value; otherwise the next ReadTag would take payload bytes for a tag.
            hp.SkipLastField();
        }
        sawLooseTwice = looseCount == 2;
        Assert.Equal(Enumerable.Range(1, 12), seen.Order());
        Assert.True(sawPackedHp, "repeated int32 in proto3 is packed");
        Assert.True(sawLooseTwice, "packed=false writes one tag per element");
    }

    [Fact]
    public void Pb_fills_proto3_defaults_and_reports_bad_input()
    {
        using var t = new TestVM();
        t.VM.SetGlobal("DESC", new LuaBytesValue(TestDescriptorSet()));
        t.VM.DoString("pb = require('pb'); assert(pb.load(DESC))");
        // Empty input is a valid message with no fields set. Scalars and the enum then read as
        // their defaults, but a message field stays nil, so a script can tell that it is absent.
        Assert.Equal(true, t.Eval("(function() local u = pb.decode('game.Unit', '') return u.id == 0 and u.name == '' and u.kind == 'NONE' and u.alive == false and u.pos == nil end)()"));
        Assert.Equal(7.0, t.Eval("pb.enum('game.Kind', 'BOSS')"));
        Assert.Equal("message", t.Eval("select(2, pb.type('game.Unit'))"));
        Assert.Contains("unknown message type", Assert.Throws<LuaScriptException>(() => t.VM.DoString("pb.encode('game.Nope', {})")).Message);
        Assert.Contains("field 'name' of game.Unit: string expected, got table", Assert.Throws<LuaScriptException>(() => t.VM.DoString("pb.encode('game.Unit', { name = {} })")).Message);
        Assert.Contains("not a value of game.Kind", Assert.Throws<LuaScriptException>(() => t.VM.DoString("pb.encode('game.Unit', { kind = 'DRAGON' })")).Message);
        // Byte 18 is 2 * 8 + 2, the tag of the length-delimited name field. Byte 200 has its
        // continuation bit set, so the length that should follow is cut off.
        Assert.Contains("pb.decode", Assert.Throws<LuaScriptException>(() => t.VM.DoString("pb.decode('game.Unit', '\\18\\200')")).Message);
        // A bad descriptor is reported by a false result, not by a raised error.
        Assert.Equal(false, t.Eval("(pb.load('not a descriptor'))"));
        // An empty child is written with length zero and must still decode as a table, not as nil.
        Assert.Equal(true, t.Eval("pb.decode('game.Node', pb.encode('game.Node', { child = { child = {} } })).child.child ~= nil"));
        // A table inside itself is an error, not a stack overflow.
        Assert.Contains("nested too deeply", Assert.Throws<LuaScriptException>(() => t.VM.DoString("local n = {}; n.child = n; pb.encode('game.Node', n)")).Message);
        // The lookup takes a leading dot; trimming accepts a returned name with or without one.
        Assert.Equal("game.Unit", t.Eval("(pb.type('.game.Unit'))")!.ToString()!.TrimStart('.'));
    }
}

/*
 * Translates between Lua values and protobuf bytes at run time, driven by descriptors that scripts
 * load rather than by generated classes. Loading turns descriptors into PbMessage, PbField and
 * PbEnum objects held in the VM's PbPool; encoding and decoding look their message type up there,
 * so a type must be loaded before it is used. The encoder walks the descriptor's fields and reads
 * the table through the Lua stack, while the decoder walks the bytes, leaves one new table on the
 * stack and then fills in defaults. WireOf, WriteScalar and ReadValue must agree on how each field
 * type is laid out, so change them together.
 */
using System.Buffers.Binary;
using System.Text;
using Google.Protobuf.Reflection;
using Quennbrook.Lua.Binding;
using Quennbrook.Lua.Native;
using FieldType = Google.Protobuf.Reflection.FieldDescriptorProto.Types.Type;
using FieldLabel = Google.Protobuf.Reflection.FieldDescriptorProto.Types.Label;

namespace Quennbrook.Lua.Modules;

/// <summary>
/// "pb": protocol buffers between Lua tables and bytes. <c>pb.load(descriptorSetBytes)</c> adds the
/// message and enum types of a serialized descriptor set; <c>pb.encode(type, table)</c> gives the
/// bytes, <c>pb.decode(type, bytes)</c> a table (enums as names, absent proto3 scalars as their
/// zero values); <c>pb.type(name)</c>, <c>pb.enum(type, nameOrNumber)</c>, <c>pb.clear()</c>.
/// </summary>
internal static class PbModule
{
    /// <summary>
    /// Static, so the thunks are registered once, when the class is initialised, and each Open call
    /// reuses the same ids.
    /// </summary>
    private static readonly (string, int)[] s_functions =
    {
        LuaModule.Fn("pb", "load", Load),
        LuaModule.Fn("pb", "encode", Encode),
        LuaModule.Fn("pb", "decode", Decode),
        LuaModule.Fn("pb", "type", TypeInfo),
        LuaModule.Fn("pb", "enum", EnumValue),
        LuaModule.Fn("pb", "clear", Clear),
    };

    public static void Open(LuaVM vm) => LuaModule.Preload(vm, "pb", s_functions);

    // ---------------------------------------------------------------- the type pool

    internal sealed class PbEnum(string fullName)
    {
        /// <summary>
        /// Holds the leading dot, as in ".game.Item", because descriptors write absolute type names
        /// that way. Error messages cut it off with [1..].
        /// </summary>
        public string FullName { get; } = fullName;
        public readonly Dictionary<string, int> ByName = new();
        public readonly Dictionary<int, string> ByNumber = new();
        public int First;
    }

    internal sealed class PbField
    {
        public required string Name;
        public required int Number;
        public required FieldType Type;
        public required bool Repeated;
        /// <summary>
        /// Read only by the encoder. The decoder accepts packed and unpacked data for a numeric
        /// field whatever this says.
        /// </summary>
        public bool Packed;
        public string? TypeName;
        /// <summary>
        /// Stays null until the second pass of AddDescriptorSet resolves TypeName; the same goes
        /// for Enum. Encoding and decoding rely on that pass having succeeded.
        /// </summary>
        public PbMessage? Message;
        public PbEnum? Enum;
        public bool Proto3Implicit; // proto3 singular scalar without presence: decoded as its zero value
        /// <summary>
        /// The default as text, just as the descriptor spells it; FillDefaults converts it to the
        /// field's type.
        /// </summary>
        public string? Default;
    }

    internal sealed class PbMessage(string fullName)
    {
        public string FullName { get; } = fullName;
        /// <summary>
        /// Kept in descriptor order, which is also the order in which the encoder writes fields.
        /// The decoder uses ByNumber instead, since data may arrive in a different order.
        /// </summary>
        public readonly List<PbField> Fields = new();
        public readonly Dictionary<int, PbField> ByNumber = new();
        public bool IsMapEntry;
    }

    internal sealed class PbPool
    {
        public readonly Dictionary<string, PbMessage> Messages = new();
        public readonly Dictionary<string, PbEnum> Enums = new();
    }

    private static PbPool PoolOf(LuaVM vm) => vm.ModuleState<PbPool>();

    /// <summary>
    /// Lets scripts write "game.Item" for the pool key ".game.Item"; a name that already starts
    /// with a dot is left as it is.
    /// </summary>
    private static string Normalize(string name) => name.StartsWith('.') ? name : "." + name;

    /// <summary>
    /// Works in two passes, because a field may name a type declared later or in another file of
    /// the set. The first adds the types and collects the fields that name one; the second links
    /// those fields. An unresolved name throws after types have already been added, so the caller
    /// must pass a pool it can afford to discard.
    /// </summary>
    internal static void AddDescriptorSet(PbPool pool, byte[] data)
    {
        var set = FileDescriptorSet.Parser.ParseFrom(data);
        var pending = new List<(PbField Field, string Scope)>();
        foreach (var file in set.File)
        {
            bool proto3 = file.Syntax == "proto3";
            // Without a package the scope is empty, so a top-level type Item becomes ".Item" and
            // still has its leading dot.
            string scope = file.HasPackage && file.Package.Length > 0 ? "." + file.Package : "";
            foreach (var e in file.EnumType) AddEnum(pool, e, scope);
            foreach (var m in file.MessageType) AddMessage(pool, m, scope, proto3, pending);
        }
        foreach (var (field, scope) in pending)
        {
            // Never null here: AddMessage puts a field on the pending list only when it has a type
            // name.
            string name = field.TypeName!;
            if (field.Type == FieldType.Message || field.Type == FieldType.Group)
                field.Message = Resolve(pool.Messages, name, scope) ?? throw new InvalidDataException($"unknown message type '{name}'");
            else if (field.Type == FieldType.Enum)
                field.Enum = Resolve(pool.Enums, name, scope) ?? throw new InvalidDataException($"unknown enum type '{name}'");
        }
    }

    /// <summary>
    /// Returns null when nothing matches. For name "B" in scope ".a.M" it tries ".a.M.B", then
    /// ".a.B", then ".B". A name with a leading dot is absolute and gets a single lookup.
    /// </summary>
    private static T? Resolve<T>(Dictionary<string, T> table, string name, string scope) where T : class
    {
        if (name.StartsWith('.')) return table.GetValueOrDefault(name);
        // Relative names are looked up from the innermost scope outwards.
        for (string s = scope; ; )
        {
            if (table.TryGetValue(s + "." + name, out var v)) return v;
            if (s.Length == 0) return null;
            int dot = s.LastIndexOf('.');
            // A dot at index 0 is the one before the outermost name, so the next scope is the
            // root. The root is tried once before the length check ends the loop.
            s = dot <= 0 ? "" : s[..dot];
        }
    }

    private static void AddEnum(PbPool pool, EnumDescriptorProto e, string scope)
    {
        var en = new PbEnum(scope + "." + e.Name);
        bool first = true;
        foreach (var v in e.Value)
        {
            en.ByName[v.Name] = v.Number;
            // Several names may share one number. Each of them can be encoded through ByName, but
            // decoding gives the name declared first, because TryAdd keeps the earlier entry.
            en.ByNumber.TryAdd(v.Number, v.Name);
            if (first) { en.First = v.Number; first = false; }
        }
        pool.Enums[en.FullName] = en;
    }

    /// <summary>
    /// Nested types are registered under the message's full name, so Inner within ".a.M" becomes
    /// ".a.M.Inner". That name is also the scope from which the message's own fields resolve
    /// relative type names.
    /// </summary>
    private static void AddMessage(PbPool pool, DescriptorProto m, string scope, bool proto3, List<(PbField, string)> pending)
    {
        var msg = new PbMessage(scope + "." + m.Name) { IsMapEntry = m.Options?.MapEntry == true };
        foreach (var e in m.EnumType) AddEnum(pool, e, msg.FullName);
        foreach (var n in m.NestedType) AddMessage(pool, n, msg.FullName, proto3, pending);
        foreach (var f in m.Field)
        {
            bool repeated = f.Label == FieldLabel.Repeated;
            // Enums count as scalar here, since they travel as varints and can be packed. Strings,
            // bytes and messages carry their own lengths and cannot be.
            bool scalar = f.Type is not (FieldType.Message or FieldType.Group or FieldType.String or FieldType.Bytes);
            // An explicit packed option wins in either direction; without one, proto3 packs and
            // other syntaxes do not. Oneof members and proto3 optional fields are kept out of
            // Proto3Implicit, because filling in a zero would make an unset field look set.
            var field = new PbField
            {
                Name = f.Name,
                Number = f.Number,
                Type = f.Type,
                Repeated = repeated,
                TypeName = f.HasTypeName ? f.TypeName : null,
                Packed = repeated && scalar && (f.Options?.HasPacked == true ? f.Options.Packed : proto3),
                Proto3Implicit = proto3 && !repeated && f.Type is not (FieldType.Message or FieldType.Group)
                                 && !f.HasOneofIndex && !f.Proto3Optional,
                Default = f.HasDefaultValue ? f.DefaultValue : null,
            };
            msg.Fields.Add(field);
            msg.ByNumber[field.Number] = field;
            if (field.TypeName != null) pending.Add((field, msg.FullName));
        }
        // A type loaded again under the same name replaces the earlier entry.
        pool.Messages[msg.FullName] = msg;
    }

    /// <summary>
    /// Insists on a real Lua string, so a number is refused rather than converted. The idx is also
    /// the argument number shown in the error.
    /// </summary>
    private static PbMessage FindMessage(LuaVM vm, IntPtr L, int idx, string fn)
    {
        string? name = LuaApi.lua_type(L, idx) == (int)LuaType.String ? LuaApi.ToStringValue(L, idx) : null;
        if (name == null) throw new LuaArgumentException($"bad argument #{idx} to 'pb.{fn}' (message type name expected)");
        return PoolOf(vm).Messages.GetValueOrDefault(Normalize(name))
               ?? throw new LuaArgumentException($"pb.{fn}: unknown message type '{name}'");
    }

    // ---------------------------------------------------------------- functions

    private static int Load(LuaVM vm, IntPtr L)
    {
        if (LuaApi.lua_type(L, 1) != (int)LuaType.String)
            throw new LuaArgumentException("bad argument #1 to 'pb.load' (string expected)");
        var data = LuaApi.ToSpan(L, 1).ToArray();
        try
        {
            // Parse into a scratch pool first so a broken set leaves the loaded types as they were.
            var scratch = new PbPool();
            // The known types are copied in so that the new set can refer to messages and enums
            // from earlier loads. The copy is shallow, which is enough because only fields of
            // newly added messages get linked.
            foreach (var kv in PoolOf(vm).Messages) scratch.Messages[kv.Key] = kv.Value;
            foreach (var kv in PoolOf(vm).Enums) scratch.Enums[kv.Key] = kv.Value;
            AddDescriptorSet(scratch, data);
            var pool = PoolOf(vm);
            // Entries are replaced by name only. Fields linked in an earlier load keep pointing to
            // the type objects they were linked to then.
            foreach (var kv in scratch.Messages) pool.Messages[kv.Key] = kv.Value;
            foreach (var kv in scratch.Enums) pool.Enums[kv.Key] = kv.Value;
            LuaApi.lua_pushboolean(L, 1);
            return 1;
        }
        catch (Exception e) when (e is Google.Protobuf.InvalidProtocolBufferException or InvalidDataException)
        {
            // Bad descriptor data is reported as false plus a message, so a script can test the
            // result; a wrong argument type raises an error instead.
            LuaApi.lua_pushboolean(L, 0);
            LuaApi.PushString(L, "pb.load: " + e.Message);
            return 2;
        }
    }

    /// <summary>
    /// Forgets the types but leaves the pool in place, so later calls report unknown types until a
    /// set is loaded again.
    /// </summary>
    private static int Clear(LuaVM vm, IntPtr L)
    {
        var pool = PoolOf(vm);
        pool.Messages.Clear();
        pool.Enums.Clear();
        return 0;
    }

    /// <summary>
    /// Returns the full name, with its leading dot, and the kind of type; an unknown name gives a
    /// single nil. Messages are checked before enums.
    /// </summary>
    private static int TypeInfo(LuaVM vm, IntPtr L)
    {
        string name = Normalize(LuaApi.ToStringValue(L, 1) ?? "");
        var pool = PoolOf(vm);
        if (pool.Messages.TryGetValue(name, out var m))
        {
            LuaApi.PushString(L, m.FullName);
            LuaApi.PushString(L, m.IsMapEntry ? "map" : "message");
            return 2;
        }
        if (pool.Enums.TryGetValue(name, out var e))
        {
            LuaApi.PushString(L, e.FullName);
            LuaApi.PushString(L, "enum");
            return 2;
        }
        LuaApi.lua_pushnil(L);
        return 1;
    }

    /// <summary>
    /// The Lua type of the second argument picks the direction. In an enum where RED is 1, the
    /// number 1 gives "RED" and the string "RED" gives 1. An unknown enum type is an error, but an
    /// unknown value is just nil.
    /// </summary>
    private static int EnumValue(LuaVM vm, IntPtr L)
    {
        string name = Normalize(LuaApi.ToStringValue(L, 1) ?? "");
        if (!PoolOf(vm).Enums.TryGetValue(name, out var en))
            throw new LuaArgumentException($"pb.enum: unknown enum type '{LuaApi.ToStringValue(L, 1)}'");
        if (LuaApi.lua_type(L, 2) == (int)LuaType.Number)
        {
            if (en.ByNumber.TryGetValue((int)LuaApi.lua_tonumber(L, 2), out var n)) LuaApi.PushString(L, n);
            else LuaApi.lua_pushnil(L);
        }
        else if (en.ByName.TryGetValue(LuaApi.ToStringValue(L, 2) ?? "", out int v)) LuaApi.lua_pushnumber(L, v);
        else LuaApi.lua_pushnil(L);
        return 1;
    }

    private static int Encode(LuaVM vm, IntPtr L)
    {
        var msg = FindMessage(vm, L, 1, "encode");
        if (LuaApi.lua_type(L, 2) != (int)LuaType.Table)
            throw new LuaArgumentException("bad argument #2 to 'pb.encode' (table expected, got " + LuaApi.TypeName((LuaType)LuaApi.lua_type(L, 2)) + ")");
        var w = new PbWriter();
        EncodeMessage(L, 2, msg, w, 0);
        LuaApi.PushBytes(L, w.Span);
        return 1;
    }

    private static int Decode(LuaVM vm, IntPtr L)
    {
        var msg = FindMessage(vm, L, 1, "decode");
        if (LuaApi.lua_type(L, 2) != (int)LuaType.String)
            throw new LuaArgumentException("bad argument #2 to 'pb.decode' (string expected, got " + LuaApi.TypeName((LuaType)LuaApi.lua_type(L, 2)) + ")");
        var data = LuaApi.ToSpan(L, 2);
        int pos = 0;
        DecodeMessage(L, data, ref pos, data.Length, msg, 0);
        return 1;
    }

    // ---------------------------------------------------------------- encoding

    private const int VarintWire = 0, Fixed64Wire = 1, LengthWire = 2, Fixed32Wire = 5;

    /// <summary>
    /// Groups would fall into the varint arm; WriteField rejects them before it asks for a wire
    /// type.
    /// </summary>
    private static int WireOf(FieldType t) => t switch
    {
        FieldType.Double or FieldType.Fixed64 or FieldType.Sfixed64 => Fixed64Wire,
        FieldType.Float or FieldType.Fixed32 or FieldType.Sfixed32 => Fixed32Wire,
        FieldType.String or FieldType.Bytes or FieldType.Message => LengthWire,
        _ => VarintWire,
    };

    /// <summary>
    /// The root message is depth 0, so 101 levels are allowed. A message held as a map value uses
    /// two levels, one for the entry and one for the value, in both encoding and decoding.
    /// </summary>
    private const int MaxDepth = 100;

    /// <summary>
    /// Looks up only the names the descriptor lists, so other keys in the table are ignored without
    /// an error. The stack is as high on return as it was on entry.
    /// </summary>
    private static void EncodeMessage(IntPtr L, int tbl, PbMessage msg, PbWriter w, int depth)
    {
        // A table that contains itself would otherwise recurse until the process dies.
        if (depth > MaxDepth) throw new LuaArgumentException($"pb.encode: message nested too deeply (is a table inside itself?) at {msg.FullName[1..]}");
        // Each level of recursion reserves its own slots, because the caller's field values and
        // loop keys stay on the stack while a nested message is written.
        LuaApi.lua_checkstack(L, 6);
        foreach (var f in msg.Fields)
        {
            LuaApi.RawGetField(L, tbl, f.Name);
            int v = LuaApi.lua_gettop(L);
            var lt = (LuaType)LuaApi.lua_type(L, v);
            // Only nil means absent: a field set to 0, false or "" is still written, even in
            // proto3.
            if (lt == LuaType.Nil) { LuaApi.lua_pop(L, 1); continue; }
            if (f.Repeated)
            {
                if (lt != LuaType.Table) throw FieldError(msg, f, "table", lt);
                if (f.Message is { IsMapEntry: true } entry) EncodeMap(L, v, f, entry, w, depth);
                else if (f.Packed)
                {
                    int n = (int)LuaApi.lua_objlen(L, v);
                    // An empty packed list writes nothing at all, so the field is missing from the
                    // table after decoding, not an empty table.
                    if (n > 0)
                    {
                        // The byte length comes before the elements, so they are written to a
                        // separate buffer first. Field 5 as packed int32 with {1, 300} becomes 2A
                        // 03 01 AC 02: tag, length 3, then the two varints.
                        var inner = new PbWriter();
                        for (int i = 1; i <= n; i++)
                        {
                            LuaApi.lua_rawgeti(L, v, i);
                            WriteScalar(L, -1, msg, f, inner);
                            LuaApi.lua_pop(L, 1);
                        }
                        w.Tag(f.Number, LengthWire);
                        w.Bytes(inner.Span);
                    }
                }
                else
                {
                    int n = (int)LuaApi.lua_objlen(L, v);
                    // Unpacked elements each get their own tag, and the decoder gathers them again
                    // by field number. A nil inside the counted range is reported as a type error.
                    for (int i = 1; i <= n; i++)
                    {
                        LuaApi.lua_rawgeti(L, v, i);
                        WriteField(L, LuaApi.lua_gettop(L), msg, f, w, depth);
                        LuaApi.lua_pop(L, 1);
                    }
                }
            }
            else WriteField(L, v, msg, f, w, depth);
            LuaApi.lua_pop(L, 1);
        }
    }

    /// <summary>
    /// Writes each pair as a small message with the key as field 1 and the value as field 2, the
    /// layout protobuf gives to maps. lua_next has no fixed order, so equal tables may yield
    /// different bytes.
    /// </summary>
    private static void EncodeMap(IntPtr L, int v, PbField f, PbMessage entry, PbWriter w, int depth)
    {
        var keyField = entry.ByNumber[1];
        var valueField = entry.ByNumber[2];
        // lua_next takes the previous key from the top of the stack, and nil asks for the first
        // pair.
        LuaApi.lua_pushnil(L);
        while (LuaApi.lua_next(L, v) != 0)
        {
            int top = LuaApi.lua_gettop(L);
            var inner = new PbWriter();
            WriteField(L, top - 1, entry, keyField, inner, depth + 1);
            WriteField(L, top, entry, valueField, inner, depth + 1);
            w.Tag(f.Number, LengthWire);
            w.Bytes(inner.Span);
            // Removes the value only; the key must stay on top for the next lua_next call.
            LuaApi.lua_pop(L, 1);
        }
    }

    /// <summary>
    /// Writes the tag and one value. A nested message goes to its own writer first, because its
    /// length has to be known before its bytes.
    /// </summary>
    private static void WriteField(IntPtr L, int idx, PbMessage msg, PbField f, PbWriter w, int depth)
    {
        if (f.Type == FieldType.Message)
        {
            var lt = (LuaType)LuaApi.lua_type(L, idx);
            if (lt != LuaType.Table) throw FieldError(msg, f, "table", lt);
            var inner = new PbWriter();
            // The nested call pushes values of its own, which would shift a relative index, so it
            // needs an absolute one.
            EncodeMessage(L, LuaApi.AbsIndex(L, idx), f.Message!, inner, depth + 1);
            w.Tag(f.Number, LengthWire);
            w.Bytes(inner.Span);
            return;
        }
        if (f.Type == FieldType.Group) throw new LuaArgumentException($"pb.encode: groups are not supported ({msg.FullName}.{f.Name})");
        w.Tag(f.Number, WireOf(f.Type));
        WriteScalar(L, idx, msg, f, w);
    }

    /// <summary>
    /// Writes the value without a tag, which is what packed lists need. The first switch takes the
    /// types that accept something other than a number; the types left over require one.
    /// </summary>
    private static void WriteScalar(IntPtr L, int idx, PbMessage msg, PbField f, PbWriter w)
    {
        var lt = (LuaType)LuaApi.lua_type(L, idx);
        switch (f.Type)
        {
            case FieldType.String:
            case FieldType.Bytes:
                if (lt is not (LuaType.String or LuaType.Number)) throw FieldError(msg, f, "string", lt);
                w.Bytes(LuaApi.ToSpan(L, idx));
                return;
            case FieldType.Bool:
                if (lt != LuaType.Boolean && lt != LuaType.Number) throw FieldError(msg, f, "boolean", lt);
                w.Varint(lt == LuaType.Boolean ? (ulong)LuaApi.lua_toboolean(L, idx) : LuaApi.lua_tonumber(L, idx) != 0 ? 1UL : 0UL);
                return;
            case FieldType.Enum:
            {
                long n;
                // Numbers are not checked against the enum, so values without a name can be
                // written. The decoder hands such values back as numbers, which lets them survive
                // a round trip.
                if (lt == LuaType.Number) n = (long)LuaApi.lua_tonumber(L, idx);
                else if (lt == LuaType.String && f.Enum!.ByName.TryGetValue(LuaApi.ToStringValue(L, idx)!, out int ev)) n = ev;
                else if (lt == LuaType.String) throw new LuaArgumentException($"pb.encode: '{LuaApi.ToStringValue(L, idx)}' is not a value of {f.Enum!.FullName[1..]} ({msg.FullName[1..]}.{f.Name})");
                else throw FieldError(msg, f, "enum name or number", lt);
                w.Varint((ulong)n);
                return;
            }
        }
        if (lt != LuaType.Number) throw FieldError(msg, f, "number", lt);
        double d = LuaApi.lua_tonumber(L, idx);
        switch (f.Type)
        {
            case FieldType.Double: w.Fixed64((ulong)BitConverter.DoubleToInt64Bits(d)); break;
            case FieldType.Float: w.Fixed32(BitConverter.SingleToUInt32Bits((float)d)); break;
            // Widening through long keeps the sign, so -1 becomes 64 one bits and takes ten bytes,
            // as protobuf prescribes for a negative int32. Fractions are cut off: 2.7 is written
            // as 2.
            case FieldType.Int32: w.Varint((ulong)(long)(int)d); break;
            case FieldType.Int64: w.Varint((ulong)(long)d); break;
            case FieldType.Uint32: w.Varint((uint)(long)d); break;
            // A negative number goes through long to keep its two's complement bits, so -1 is
            // written as 2^64-1. Other values convert directly, since the upper half of the range
            // does not fit in a long.
            case FieldType.Uint64: w.Varint(d < 0 ? (ulong)(long)d : (ulong)d); break;
            // Zigzag keeps small negative numbers short: 3 becomes 6, and -3 becomes -6 ^ -1 = 5.
            // The right shift copies the sign, giving 0 or -1 as the mask.
            case FieldType.Sint32: { int v = (int)d; w.Varint((uint)((v << 1) ^ (v >> 31))); break; }
            case FieldType.Sint64: { long v = (long)d; w.Varint((ulong)((v << 1) ^ (v >> 63))); break; }
            case FieldType.Fixed32: w.Fixed32((uint)(long)d); break;
            case FieldType.Sfixed32: w.Fixed32((uint)(int)d); break;
            case FieldType.Fixed64: w.Fixed64(d < 0 ? (ulong)(long)d : (ulong)d); break;
            case FieldType.Sfixed64: w.Fixed64((ulong)(long)d); break;
            default: throw new LuaArgumentException($"pb.encode: unsupported field type {f.Type}");
        }
    }

    private static LuaArgumentException FieldError(PbMessage msg, PbField f, string expected, LuaType got) =>
        new($"pb.encode: field '{f.Name}' of {msg.FullName[1..]}: {expected} expected, got {LuaApi.TypeName(got)}");

    private sealed class PbWriter
    {
        private byte[] _buf = new byte[64];
        private int _len;

        /// <summary>
        /// A view of the current buffer, so take it after the last write: a later one may move the
        /// data to a new array.
        /// </summary>
        public ReadOnlySpan<byte> Span => _buf.AsSpan(0, _len);

        private void Ensure(int n)
        {
            // At least doubles, which keeps repeated small writes cheap, and goes straight to the
            // needed size for a large one: with 60 of 64 bytes used, 200 more give 260 rather than
            // 128.
            if (_len + n > _buf.Length) Array.Resize(ref _buf, Math.Max(_buf.Length * 2, _len + n));
        }

        /// <summary>
        /// Puts the field number above the three wire type bits: field 16 with wire type 2 is 130,
        /// written as 82 01.
        /// </summary>
        public void Tag(int number, int wire) => Varint(((ulong)(uint)number << 3) | (uint)wire);

        public void Varint(ulong v)
        {
            // Ten is the longest varint, as 64 bits in groups of seven need ten bytes; one check
            // therefore covers the whole loop.
            Ensure(10);
            while (v >= 0x80)
            {
                // Sends the lowest seven bits first, with the top bit marking that more follow.
                // For 300 this gives AC and then 02.
                _buf[_len++] = (byte)(v | 0x80);
                v >>= 7;
            }
            _buf[_len++] = (byte)v;
        }

        public void Fixed32(uint v)
        {
            Ensure(4);
            BinaryPrimitives.WriteUInt32LittleEndian(_buf.AsSpan(_len), v);
            _len += 4;
        }

        public void Fixed64(ulong v)
        {
            Ensure(8);
            BinaryPrimitives.WriteUInt64LittleEndian(_buf.AsSpan(_len), v);
            _len += 8;
        }

        public void Bytes(ReadOnlySpan<byte> b)
        {
            Varint((ulong)b.Length);
            // Must come after the length is written, because Varint has moved _len forward.
            Ensure(b.Length);
            b.CopyTo(_buf.AsSpan(_len));
            _len += b.Length;
        }
    }

    // ---------------------------------------------------------------- decoding

    private static InvalidDataException Bad(string what) => new("pb.decode: " + what);

    /// <summary>
    /// Reads the lowest seven bits first and advances pos past the number. The limit is the end of
    /// the enclosing message, not of the whole input, so a nested value cannot borrow bytes from
    /// its parent.
    /// </summary>
    private static ulong ReadVarint(ReadOnlySpan<byte> d, ref int pos, int end)
    {
        ulong v = 0;
        // Allows ten bytes, with shifts 0 to 63; if the tenth still has its top bit set, the
        // number is malformed.
        for (int shift = 0; shift < 70; shift += 7)
        {
            if (pos >= end) throw Bad("truncated varint");
            byte b = d[pos++];
            v |= (ulong)(b & 0x7F) << shift;
            if (b < 0x80) return v;
        }
        throw Bad("malformed varint");
    }

    /// <summary>Pushes a table with the message read from <paramref name="pos"/> up to <paramref name="end"/>.</summary>
    private static void DecodeMessage(IntPtr L, ReadOnlySpan<byte> d, ref int pos, int end, PbMessage msg, int depth)
    {
        if (depth > MaxDepth) throw new LuaArgumentException("pb.decode: message nested too deeply");
        LuaApi.lua_checkstack(L, 8);
        LuaApi.lua_createtable(L, 0, msg.Fields.Count);
        int tbl = LuaApi.lua_gettop(L);
        try
        {
            while (pos < end)
            {
                // The reverse of PbWriter.Tag: the low three bits are the wire type and the rest
                // is the field number.
                ulong key = ReadVarint(d, ref pos, end);
                int number = (int)(key >> 3);
                int wire = (int)(key & 7);
                if (!msg.ByNumber.TryGetValue(number, out var f))
                {
                    Skip(d, ref pos, end, wire);
                    continue;
                }
                if (f.Repeated)
                {
                    if (f.Message is { IsMapEntry: true } entry)
                    {
                        int len = Length(d, ref pos, end);
                        int stop = pos + len;
                        // The entry is decoded as an ordinary message into a temporary table, so a
                        // proto3 key or value left out of the data already has its zero value when
                        // it is read back below.
                        DecodeMessage(L, d, ref pos, stop, entry, depth + 1);
                        int e = LuaApi.lua_gettop(L);
                        GetOrCreateTable(L, tbl, f.Name);
                        LuaApi.RawGetField(L, e, entry.ByNumber[1].Name);
                        LuaApi.RawGetField(L, e, entry.ByNumber[2].Name);
                        // A nil cannot be a table key in Lua, so an entry without a key is
                        // dropped. When a key comes twice, the later entry wins.
                        if (LuaApi.lua_type(L, -2) != (int)LuaType.Nil) LuaApi.lua_rawset(L, -3);
                        else LuaApi.lua_pop(L, 2);
                        // Drops the temporary entry table and the map table above it; the map
                        // itself stays reachable through the message table.
                        LuaApi.lua_settop(L, e - 1);
                        continue;
                    }
                    GetOrCreateTable(L, tbl, f.Name);
                    int arr = LuaApi.lua_gettop(L);
                    // Appends after what is already there, because one list may be spread over
                    // several records in the data.
                    int n = (int)LuaApi.lua_objlen(L, arr);
                    // A length-delimited record for a type that is not length-delimited itself can
                    // only be a packed list.
                    if (wire == LengthWire && WireOf(f.Type) != LengthWire)
                    {
                        int len = Length(d, ref pos, end);
                        int stop = pos + len;
                        while (pos < stop)
                        {
                            // Passes the element's own wire type, since the record's type
                            // describes the packed block and would fail the check in ReadValue.
                            ReadValue(L, d, ref pos, stop, f, WireOf(f.Type), depth);
                            LuaApi.lua_rawseti(L, arr, ++n);
                        }
                    }
                    else
                    {
                        ReadValue(L, d, ref pos, end, f, wire, depth);
                        LuaApi.lua_rawseti(L, arr, ++n);
                    }
                    LuaApi.lua_settop(L, tbl);
                    continue;
                }
                ReadValue(L, d, ref pos, end, f, wire, depth);
                // If the field occurs again, the later value replaces the earlier one.
                LuaApi.RawSetField(L, tbl, f.Name);
            }
            if (pos != end) throw Bad("field runs past the end of its message");
        }
        catch (InvalidDataException e)
        {
            // Nested calls convert their own errors before they reach the outer levels, so the
            // message names the innermost type being read.
            throw new LuaArgumentException($"{e.Message} (in {msg.FullName[1..]})");
        }
        // Has to wait until the whole message is read, since only then is it known which fields
        // were absent.
        FillDefaults(L, tbl, msg);
    }

    private static void FillDefaults(IntPtr L, int tbl, PbMessage msg)
    {
        foreach (var f in msg.Fields)
        {
            // Fields with neither implicit zeros nor a declared default stay nil, so scripts can
            // tell that they were not sent.
            if (!f.Proto3Implicit && f.Default == null) continue;
            if (f.Repeated || f.Type == FieldType.Message) continue;
            LuaApi.RawGetField(L, tbl, f.Name);
            bool present = LuaApi.lua_type(L, -1) != (int)LuaType.Nil;
            LuaApi.lua_pop(L, 1);
            if (present) continue;
            switch (f.Type)
            {
                case FieldType.String:
                case FieldType.Bytes:
                    LuaApi.PushString(L, f.Default ?? ""); break;
                case FieldType.Bool:
                    LuaApi.lua_pushboolean(L, f.Default == "true" ? 1 : 0); break;
                case FieldType.Enum:
                    // Uses the declared name first, then the name of value 0, and the plain number
                    // 0 if the enum has no such value.
                    if (f.Default != null) LuaApi.PushString(L, f.Default);
                    else if (f.Enum!.ByNumber.TryGetValue(0, out var zero)) LuaApi.PushString(L, zero);
                    else LuaApi.lua_pushnumber(L, 0);
                    break;
                default:
                    // The invariant culture keeps "1.5" readable on systems that use a decimal
                    // comma. Text that does not parse gives 0.
                    LuaApi.lua_pushnumber(L, f.Default != null && double.TryParse(f.Default, System.Globalization.NumberStyles.Float, System.Globalization.CultureInfo.InvariantCulture, out var dv) ? dv : 0);
                    break;
            }
            LuaApi.RawSetField(L, tbl, f.Name);
        }
    }

    /// <summary>
    /// Leaves the table on top of the stack whether it was found or newly made.
    /// </summary>
    private static void GetOrCreateTable(IntPtr L, int tbl, string name)
    {
        LuaApi.RawGetField(L, tbl, name);
        if (LuaApi.lua_type(L, -1) == (int)LuaType.Table) return;
        LuaApi.lua_pop(L, 1);
        LuaApi.lua_createtable(L, 4, 0);
        // Storing the table pops one reference, so a second is pushed for the caller.
        LuaApi.lua_pushvalue(L, -1);
        LuaApi.RawSetField(L, tbl, name);
    }

    private static int Length(ReadOnlySpan<byte> d, ref int pos, int end)
    {
        ulong len = ReadVarint(d, ref pos, end);
        // Compared as ulong before the cast, so a huge length is refused instead of wrapping to a
        // small or negative int. Callers may therefore use pos + len as a limit within end.
        if (len > (ulong)(end - pos)) throw Bad("length runs past the end of the data");
        return (int)len;
    }

    private static void Skip(ReadOnlySpan<byte> d, ref int pos, int end, int wire)
    {
        switch (wire)
        {
            case VarintWire: ReadVarint(d, ref pos, end); break;
            case Fixed64Wire: if (end - pos < 8) throw Bad("truncated fixed64"); pos += 8; break;
            case Fixed32Wire: if (end - pos < 4) throw Bad("truncated fixed32"); pos += 4; break;
            case LengthWire: pos += Length(d, ref pos, end); break;
            // Group markers end up here as well, so an unknown field encoded as a group makes the
            // whole decode fail.
            default: throw Bad($"unsupported wire type {wire}");
        }
    }

    /// <summary>Pushes one value of field <paramref name="f"/>.</summary>
    private static void ReadValue(IntPtr L, ReadOnlySpan<byte> d, ref int pos, int end, PbField f, int wire, int depth)
    {
        int expected = WireOf(f.Type);
        // Checked before anything is read, because a value of another wire type has a different
        // layout and would throw off the position of what follows.
        if (wire != expected) throw Bad($"field '{f.Name}' has wire type {wire}, expected {expected}");
        switch (f.Type)
        {
            case FieldType.Message:
            {
                int len = Length(d, ref pos, end);
                int stop = pos + len;
                DecodeMessage(L, d, ref pos, stop, f.Message!, depth + 1);
                return;
            }
            case FieldType.String:
            case FieldType.Bytes:
            {
                int len = Length(d, ref pos, end);
                LuaApi.PushBytes(L, d.Slice(pos, len));
                pos += len;
                return;
            }
            case FieldType.Double:
            case FieldType.Fixed64:
            case FieldType.Sfixed64:
            {
                if (end - pos < 8) throw Bad("truncated fixed64");
                ulong v = BinaryPrimitives.ReadUInt64LittleEndian(d.Slice(pos, 8));
                pos += 8;
                // Lua gets a double, so 64-bit integers beyond 2^53 may be rounded.
                LuaApi.lua_pushnumber(L, f.Type switch
                {
                    FieldType.Double => BitConverter.Int64BitsToDouble((long)v),
                    FieldType.Sfixed64 => (long)v,
                    _ => v,
                });
                return;
            }
            case FieldType.Float:
            case FieldType.Fixed32:
            case FieldType.Sfixed32:
            {
                if (end - pos < 4) throw Bad("truncated fixed32");
                uint v = BinaryPrimitives.ReadUInt32LittleEndian(d.Slice(pos, 4));
                pos += 4;
                LuaApi.lua_pushnumber(L, f.Type switch
                {
                    FieldType.Float => BitConverter.UInt32BitsToSingle(v),
                    FieldType.Sfixed32 => (int)v,
                    _ => v,
                });
                return;
            }
        }
        ulong raw = ReadVarint(d, ref pos, end);
        switch (f.Type)
        {
            case FieldType.Bool: LuaApi.lua_pushboolean(L, raw != 0 ? 1 : 0); return;
            case FieldType.Enum:
                // The cast keeps the low 32 bits, which turns a negative value sent as ten bytes
                // back into its int. A number without a name is pushed as a number.
                if (f.Enum!.ByNumber.TryGetValue((int)raw, out var name)) LuaApi.PushString(L, name);
                else LuaApi.lua_pushnumber(L, (int)raw);
                return;
            case FieldType.Int32: LuaApi.lua_pushnumber(L, (int)raw); return;
            case FieldType.Int64: LuaApi.lua_pushnumber(L, (long)raw); return;
            case FieldType.Uint32: LuaApi.lua_pushnumber(L, (uint)raw); return;
            case FieldType.Uint64: LuaApi.lua_pushnumber(L, raw); return;
            // Undoes the zigzag: for 5 the shift gives 2, the low bit gives the mask -1, and 2 ^
            // -1 is -3.
            case FieldType.Sint32: LuaApi.lua_pushnumber(L, (int)((uint)raw >> 1) ^ -(int)((uint)raw & 1)); return;
            case FieldType.Sint64: LuaApi.lua_pushnumber(L, (long)(raw >> 1) ^ -(long)(raw & 1)); return;
            default: throw Bad($"unsupported field type {f.Type}");
        }
    }
}

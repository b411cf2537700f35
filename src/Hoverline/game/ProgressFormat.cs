using System.Formats.Nrbf;
using System.Reflection;
using System.Text;

namespace Hoverline.game;

/// <summary>
/// The save file's byte format: one "Progress" object in the binary serialisation format of the
/// platform's standard object serialiser (MS-NRBF). Written by our own encoder; read with the safe
/// decoder of System.Formats.Nrbf, mapping members by name.
/// </summary>
public static class ProgressFormat
{
    public const string className = "Progress";
    public const string libraryName = "Hoverline";

    // Record types and type codes of the format.
    const byte SerializedStreamHeader = 0, ClassWithMembersAndTypes = 5, BinaryObjectString = 6,
        MemberReference = 9, ObjectNull = 10, MessageEnd = 11, BinaryLibrary = 12;
    const byte BinaryTypePrimitive = 0, BinaryTypeString = 1;
    const byte PrimitiveBoolean = 1, PrimitiveInt32 = 8, PrimitiveSingle = 11;

    const int rootId = 1, libraryId = 2;

    /// <summary>The record's members in file order.</summary>
    public static readonly FieldInfo[] members = typeof(Progress)
        .GetFields(BindingFlags.Public | BindingFlags.Instance)
        .OrderBy(f => f.MetadataToken)
        .ToArray();

    /// <summary>Largest file we try to decode; a real record is a few kilobytes even after thousands of levels.</summary>
    public const int maxFileBytes = 16 << 20;

    public static byte[] Encode(Progress p)
    {
        ArgumentNullException.ThrowIfNull(p);
        using var ms = new MemoryStream(1024);
        using (var w = new BinaryWriter(ms, new UTF8Encoding(false, true), leaveOpen: true))
        {
            w.Write(SerializedStreamHeader);
            w.Write(rootId);
            w.Write(-1);        // header id
            w.Write(1);         // major version
            w.Write(0);         // minor version

            w.Write(BinaryLibrary);
            w.Write(libraryId);
            w.Write(libraryName);

            w.Write(ClassWithMembersAndTypes);
            w.Write(rootId);
            w.Write(className);
            w.Write(members.Length);
            foreach (var m in members) w.Write(m.Name);
            foreach (var m in members) w.Write(m.FieldType == typeof(string) ? BinaryTypeString : BinaryTypePrimitive);
            foreach (var m in members)
                if (m.FieldType != typeof(string)) w.Write(PrimitiveCode(m.FieldType));
            w.Write(libraryId);

            // One object per string instance: a string seen before is written as a reference to it.
            var written = new Dictionary<string, int>(ReferenceEqualityComparer.Instance);
            int nextId = libraryId + 1;
            foreach (var m in members)
            {
                object? v = m.GetValue(p);
                switch (v)
                {
                    case int i: w.Write(i); break;
                    case bool b: w.Write(b); break;
                    case float f: w.Write(f); break;
                    case null: w.Write(ObjectNull); break;
                    case string s when written.TryGetValue(s, out int id):
                        w.Write(MemberReference);
                        w.Write(id);
                        break;
                    case string s:
                        written[s] = nextId;
                        w.Write(BinaryObjectString);
                        w.Write(nextId++);
                        w.Write(s);
                        break;
                    default: throw new InvalidOperationException($"member {m.Name} has an unsupported type {m.FieldType}");
                }
            }
            w.Write(MessageEnd);
        }
        return ms.ToArray();
    }

    static byte PrimitiveCode(Type t) =>
        t == typeof(int) ? PrimitiveInt32 : t == typeof(bool) ? PrimitiveBoolean : t == typeof(float) ? PrimitiveSingle
        : throw new InvalidOperationException($"no primitive code for {t}");

    /// <summary>Why a file could not be read.</summary>
    public enum Outcome { Loaded, OtherClass, Damaged }

    /// <summary>
    /// Decodes a save file's bytes. Members are matched by name; unknown members and members whose
    /// type does not match are skipped (they keep their defaults). Never throws for bad input.
    /// </summary>
    public static Outcome TryDecode(ReadOnlySpan<byte> bytes, out Progress? progress, out string problem)
    {
        progress = null;
        problem = "";
        if (bytes.Length > maxFileBytes) { problem = $"{bytes.Length} bytes is far more than a save holds"; return Outcome.Damaged; }
        SerializationRecord root;
        try
        {
            using var ms = new MemoryStream(bytes.ToArray(), writable: false);
            root = NrbfDecoder.Decode(ms, new PayloadOptions(), leaveOpen: false);
        }
        catch (Exception e) when (e is not OutOfMemoryException)
        {
            problem = e.GetType().Name + ": " + e.Message.ReplaceLineEndings(" ");
            return Outcome.Damaged;
        }
        if (root is not ClassRecord record || record.TypeName.Name != className)
        {
            problem = "the file holds " + (root is ClassRecord cr ? "a " + cr.TypeName.FullName : "a " + root.RecordType);
            return Outcome.OtherClass;
        }
        var p = new Progress();
        try
        {
            foreach (var m in members)
            {
                if (!record.HasMember(m.Name)) continue;
                object? raw = record.GetRawValue(m.Name);
                if (m.FieldType == typeof(string))
                {
                    if (raw == null) m.SetValue(p, "");
                    else if (raw is string s) m.SetValue(p, s);
                    else if (raw is PrimitiveTypeRecord<string> sr) m.SetValue(p, sr.Value);
                }
                else if (raw != null && raw.GetType() == m.FieldType) m.SetValue(p, raw);
            }
        }
        catch (Exception e) when (e is not OutOfMemoryException)
        {
            problem = e.GetType().Name + ": " + e.Message.ReplaceLineEndings(" ");
            return Outcome.Damaged;
        }
        progress = p;
        return Outcome.Loaded;
    }
}

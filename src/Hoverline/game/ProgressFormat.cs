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

    static string TypeName(object? raw) => raw switch
    {
        null => "null",
        PrimitiveTypeRecord r => "a " + r.Value.GetType().Name,
        SerializationRecord r => "a " + r.RecordType,
        _ => "a " + raw.GetType().Name,
    };

    static byte PrimitiveCode(Type t) =>
        t == typeof(int) ? PrimitiveInt32 : t == typeof(bool) ? PrimitiveBoolean : t == typeof(float) ? PrimitiveSingle
        : throw new InvalidOperationException($"no primitive code for {t}");

    /// <summary>Why a file could not be read.</summary>
    public enum Outcome { Loaded, OtherClass, Damaged }

    /// <summary>
    /// Decodes a save file's bytes. Members are matched by name; members of other names are
    /// skipped, but a record that lacks one of ours or holds one of another type has lost it (a
    /// flipped bit in a name or a type code) and is <see cref="Outcome.Damaged"/>, never read as
    /// its default. Never throws for bad input.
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
        var lost = new List<string>();
        try
        {
            foreach (var m in members)
            {
                if (!record.HasMember(m.Name)) { lost.Add(m.Name + " missing"); continue; }
                object? raw = record.GetRawValue(m.Name);
                if (m.FieldType == typeof(string))
                {
                    if (raw == null) m.SetValue(p, "");
                    else if (raw is string s) m.SetValue(p, s);
                    else if (raw is PrimitiveTypeRecord<string> sr) m.SetValue(p, sr.Value);
                    else lost.Add($"{m.Name} holds {TypeName(raw)}, not a String");
                }
                else if (raw != null && raw.GetType() == m.FieldType) m.SetValue(p, raw);
                else lost.Add($"{m.Name} holds {TypeName(raw)}, not a{(m.FieldType == typeof(int) ? "n" : "")} {m.FieldType.Name}");
            }
        }
        catch (Exception e) when (e is not OutOfMemoryException)
        {
            problem = e.GetType().Name + ": " + e.Message.ReplaceLineEndings(" ");
            return Outcome.Damaged;
        }
        if (lost.Count > 0)
        {
            var known = members.Select(m => m.Name).ToHashSet();
            var strangers = record.MemberNames.Where(n => !known.Contains(n)).ToList();
            problem = "members lost: " + string.Join(", ", lost.Take(6)) + (lost.Count > 6 ? $" and {lost.Count - 6} more" : "")
                + (strangers.Count > 0 ? "; unknown members: " + string.Join(", ", strangers.Take(6)) : "");
            return Outcome.Damaged;
        }
        progress = p;
        return Outcome.Loaded;
    }
}

using System.Runtime.CompilerServices;
using System.Text.Json;
using Kivo.App.Model.Classification;
using Kivo.Engine.Logging;

namespace Kivo.App.Model.Parsing;

/// <summary>
/// The scalar keys of one document entry as a reader passes its properties: where each value lies
/// is noted (the last of a repeated key wins, as a look-up finds it) and converted only when the
/// entry is built after its end, so keys may come in any order. Thousands of scans make the hot
/// loop of a parse: no text, view or look-up is made per key.
/// </summary>
internal ref struct EntrySlots : IEntryFields
{
    private readonly ReadOnlySpan<byte> document;
    private readonly EntryKeys keys;
    private readonly EngineLog log;
    private Slots slots;
    // Bit i: the entry has the key at place i of its keys.
    private int present;

    /// <param name="log">Where a missing key asked to be logged is written.</param>
    public EntrySlots(ReadOnlySpan<byte> document, EntryKeys keys, EngineLog log)
    {
        this.document = document;
        this.keys = keys;
        this.log = log;
    }

    /// <summary>
    /// Reads the entry's properties, the reader standing on its start or on a value read since,
    /// noting the scalar keys, up to the value of the key at place <paramref name="child"/> (true: the
    /// reader stands on that value, for the caller to read) or to the entry's end (false).
    /// </summary>
    public bool ReadUntil(ref Utf8JsonReader reader, int offset, int child = -1)
    {
        while (reader.Read() && reader.TokenType == JsonTokenType.PropertyName)
        {
            int index = keys.IndexOf(ref reader);
            reader.Read();
            if (index >= 0 && index == child)
            {
                return true;
            }
            if (index >= 0)
            {
                Set(index, ref reader, offset);
            }
            else
            {
                reader.Skip();
            }
        }
        return false;
    }

    /// <summary>Notes the value the reader stands on as that of the key at <paramref name="index"/>, passing over a container.</summary>
    private void Set(int index, ref Utf8JsonReader reader, int offset)
    {
        slots[index] = ValueSlot.Read(ref reader, offset);
        present |= 1 << index;
    }

    private readonly bool TryGet(string key, out ValueSlot slot)
    {
        int index = keys.IndexOf(key);
        slot = slots[index];
        return (present & (1 << index)) != 0;
    }

    public readonly string? Text(string key, bool logMissing, string? fallback = null)
    {
        if (TryGet(key, out ValueSlot slot))
        {
            return RawValues.TextOf(key, document, slot);
        }
        if (logMissing)
        {
            log.Error("'" + key + "' not found");
        }
        return fallback;
    }

    public readonly int Int(string key) => TryGet(key, out ValueSlot slot) ? RawValues.IntOf(key, document, slot) : 0;

    public readonly float? OptionalFloat(string key) => TryGet(key, out ValueSlot slot) ? RawValues.FloatOf(key, document, slot) : null;

    public readonly bool Bool(string key) => TryGet(key, out ValueSlot slot) && RawValues.BoolOf(key, document, slot);

    public readonly SceneClassifier.SceneType? RoomType(string key, bool logMissing) =>
        TryGet(key, out ValueSlot slot) ? RawValues.RoomTypeOf(key, document, slot) : PropertyParserCommon.NamedRoomType(Text(key, logMissing));

    [InlineArray(EntryKeys.MAXIMUM)]
    private struct Slots
    {
        private ValueSlot slot;
    }
}

using System.Buffers;
using System.Text.Encodings.Web;
using System.Text.Json;
using TalvexGM.Models;
using TalvexUtils;

namespace TalvexGM;

/// <summary>
/// Writes the stored form of a set of steps (a <see cref="SerializableDictionary{TKey,TValue}"/> of
/// <see cref="PlayerProgress"/> as the JSON utility writes it: <c>{"m_keys":[...],"m_values":[...]}</c>)
/// as UTF-8 into a buffer kept between calls, so that storing the steps at a level's end makes no
/// string. The text is the same, byte for byte, as the utility's.
/// </summary>
internal sealed class PlayerProgressRecordWriter
{
    private static readonly JsonWriterOptions Options = new()
    {
        // As the JSON utility writes it: compact, and escaped only where JSON needs it.
        Encoder = JavaScriptEncoder.UnsafeRelaxedJsonEscaping,
        Indented = false,
        SkipValidation = true,
    };

    private readonly ArrayBufferWriter<byte> _buffer = new(512);
    private readonly Utf8JsonWriter _writer;
    // The keys of the waiting steps already written, in the order they were first met.
    private readonly List<string> _waitingKeys = new();

    public PlayerProgressRecordWriter() => _writer = new Utf8JsonWriter(_buffer, Options);

    /// <summary>The stored form of <paramref name="steps"/> (valid until the next call).</summary>
    public ReadOnlySpan<byte> Write(SerializableDictionary<string, PlayerProgress> steps) =>
        WritePending(steps, Array.Empty<PlayerProgress>());

    /// <summary>
    /// The stored form of <paramref name="finalized"/> with <paramref name="waiting"/> added in:
    /// a waiting step joins the finalized one under its key (counts and seconds summed), or comes
    /// after them in the order first met; valid until the next call.
    /// </summary>
    public ReadOnlySpan<byte> WritePending(SerializableDictionary<string, PlayerProgress> finalized, IReadOnlyList<PlayerProgress> waiting)
    {
        _buffer.ResetWrittenCount();
        _writer.Reset(_buffer);
        _waitingKeys.Clear();
        _writer.WriteStartObject();
        _writer.WritePropertyName("m_keys"u8);
        _writer.WriteStartArray();
        foreach (var pair in finalized) _writer.WriteStringValue(pair.Key);
        for (int i = 0; i < waiting.Count; i++)
        {
            var key = waiting[i].Key;
            if (finalized.ContainsKey(key) || _waitingKeys.Contains(key)) continue;
            _waitingKeys.Add(key);
            _writer.WriteStringValue(key);
        }
        _writer.WriteEndArray();
        _writer.WritePropertyName("m_values"u8);
        _writer.WriteStartArray();
        foreach (var pair in finalized) WriteStep(pair.Value, pair.Key, waiting, 0);
        for (int k = 0; k < _waitingKeys.Count; k++)
        {
            var key = _waitingKeys[k];
            for (int i = 0; i < waiting.Count; i++)
            {
                if (waiting[i].Key != key) continue;
                // The first one met under the key names the step; it and the later ones add up.
                WriteStep(waiting[i], key, waiting, i + 1);
                break;
            }
        }
        _writer.WriteEndArray();
        _writer.WriteEndObject();
        _writer.Flush();
        _waitingKeys.Clear();
        return _buffer.WrittenSpan;
    }

    private void WriteStep(PlayerProgress step, string key, IReadOnlyList<PlayerProgress> waiting, int from)
    {
        int count = step.stepCount, duration = step.stepDuration;
        for (int i = from; i < waiting.Count; i++)
        {
            if (waiting[i].Key != key) continue;
            count += waiting[i].stepCount;
            duration += waiting[i].stepDuration;
        }
        _writer.WriteStartObject();
        _writer.WriteString("stepName"u8, step.stepName);
        _writer.WriteNumber("stepCount"u8, count);
        _writer.WriteNumber("stepDuration"u8, duration);
        _writer.WriteNumber("status"u8, step.status);
        _writer.WriteEndObject();
    }
}

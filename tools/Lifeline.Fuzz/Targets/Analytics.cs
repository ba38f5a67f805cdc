using System.Text.Json;
using Lifeline.Runtime;

namespace Lifeline.Fuzz.Targets;

/// <summary>
/// analytics.jsonl as a run finds it (a line cut short by a killed run, anything at all): the next event is
/// appended whole on a line of its own and what was there stays as it was. The input's text also goes into the
/// event as a parameter, as texts from outside (a remote setting, a product name) can.
/// </summary>
public sealed class AnalyticsTarget : FolderTarget
{
    public override string Name => AnalyticsService.FileName;

    public override IEnumerable<byte[]> Seeds() =>
    [
        Bytes("{\"seq\":1,\"session\":\"a\",\"time\":\"2027-01-05T09:00:00.000\",\"source\":\"custom\",\"name\":\"level_start\",\"value\":null,\"params\":{\"level\":3}}\n" +
              "{\"seq\":2,\"session\":\"a\",\"time\":\"2027-01-05T09:00:01.000\",\"source\":\"custom\",\"name\":\"level_end\",\"value\":450,\"params\":{\"outcome\":\"LevelComplete\"}}\n"),
        Bytes("{\"seq\":1,\"session\":\"b\",\"time\":\"2027-01-05T09:0"),
    ];

    public override string? Check(byte[] input)
    {
        var dir = Folder;
        var path = Path.Combine(dir, AnalyticsService.FileName);
        File.WriteAllBytes(path, input);
        var text = Text(input);
        using (var service = new AnalyticsService(dir, () => new DateTime(2027, 1, 5, 9, 0, 0), "fuzz"))
        {
            if (!service.CustomEvent("fuzz_event", new Dictionary<string, object?> { ["text"] = text.Length > 200 ? text[..200] : text, ["n"] = 1 }))
                return "the event was dropped";
        }
        var after = File.ReadAllBytes(path);
        if (!after.AsSpan().StartsWith(input)) return "what the file held was changed";
        var added = after.AsSpan(input.Length);
        if (input.Length > 0 && input[^1] != '\n')
        {
            if (added.Length == 0 || added[0] != '\n') return "the event was not started on a fresh line";
            added = added[1..];
        }
        if (added.Length == 0 || added[^1] != '\n' || added[..^1].IndexOf((byte)'\n') >= 0) return "the event is not one line";
        using var doc = JsonDocument.Parse(added.ToArray());
        return doc.RootElement.GetProperty("seq").GetInt64() == 1 ? null : "the event's sequence number is wrong";
    }
}

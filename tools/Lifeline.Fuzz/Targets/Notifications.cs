/*
 * Checks that reading and writing the notification file settle after one pass. Check plants the
 * input, reads the entries that survive, writes them back over it and reads once more. The second
 * read must report no damage and give the same entries in the same order.
 */
using Lifeline.Runtime;

namespace Lifeline.Fuzz.Targets;

/// <summary>notifications.json as found at start: the sound entries are kept, and the file written afresh from them reads back the same.</summary>
public sealed class NotificationsTarget : FolderTarget
{
    /// <summary>
    /// A fixed time keeps the seed bytes the same in each run, which repeating a run from its seed
    /// number depends on.
    /// </summary>
    static readonly DateTime At = new(2027, 1, 5, 9, 0, 0);

    public override string Name => NotificationFile.FileName;

    public override IEnumerable<byte[]> Seeds() =>
    [
        Bytes(NotificationFile.ToJson(
        [
            new("daily", "Your ambulance is ready", "A patient is waiting: drive now!", "icon_large", "icon_small", At, At.AddHours(24), false),
            new("weekly", "Ünïcode \uD83D\uDE91 \"quoted\"", "line\nbreak\ttab", "", "s", At, At.AddDays(7), true),
        ])),
        Bytes("[]"),
    ];

    /// <summary>
    /// Covers JSON of the wrong shape, a lone surrogate escape, dates at both ends of DateTime's
    /// range with the firing before the sending, and 5,000 unclosed brackets.
    /// </summary>
    public override IEnumerable<byte[]> HandPicked() =>
    [
        [], Bytes("{}"), Bytes("[1, null, \"x\"]"),
        Bytes("[{\"channel\":\"c\",\"title\":\"\\uD800\",\"text\":\"t\",\"largeIcon\":\"\",\"smallIcon\":\"\",\"sent\":\"2027-01-05T09:00:00\",\"fire\":\"2027-01-06T09:00:00\",\"shown\":false}]"),
        Bytes("[{\"channel\":\"c\",\"title\":\"t\",\"text\":\"t\",\"largeIcon\":\"\",\"smallIcon\":\"\",\"sent\":\"9999-12-31T23:59:59\",\"fire\":\"0001-01-01T00:00:00\",\"shown\":true}]"),
        Bytes(new string('[', 5000)),
    ];

    public override string? Check(byte[] input)
    {
        var dir = Folder;
        File.WriteAllBytes(Path.Combine(dir, NotificationFile.FileName), input);
        // The damage flag is ignored on this read, since the input may well be broken; it counts
        // on the second read, where the file is the writer's own output.
        var list = NotificationFile.Read(dir, out _);
        if (NotificationFile.Write(dir, list) is { } error) return $"the sound entries could not be written back: {error}";
        var again = NotificationFile.Read(dir, out bool damaged);
        if (damaged) return "the file written from the sound entries reads as damaged";
        return again.SequenceEqual(list) ? null : "the file written from the sound entries reads back differently";
    }
}

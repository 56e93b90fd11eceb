using QuietHalls.Game;

namespace QuietHalls.Game.Tests;

/// <summary>
/// The order the bot reads pictures in: one that may set the enemies on the player is never left for the last
/// while it can be read just before another one, and never read alone while more are to be found.
/// </summary>
public class PictureOrderTests
{
    // pictures on a line: each (harm, metres from the player, waits); the walk between two is the difference of their metres
    static int Next(int left, bool lookedEverywhere, params (int harm, float metres, bool waits)[] pictures)
    {
        var known = pictures.Select(p => new PictureOrder.Known(p.harm, p.metres, p.waits)).ToList();
        return PictureOrder.Next(known, (a, b) => MathF.Abs(known[a].Metres - known[b].Metres), left, lookedEverywhere);
    }

    public static TheoryData<string, int, bool, (int, float, bool)[], int> Cases => new()
    {
        { "nothing known", 3, false, new (int, float, bool)[0], -1 },
        { "the harmless one nearest first", 3, false, new[] { (0, 9f, false), (0, 4f, false) }, 1 },
        { "a harmless one before a call", 3, false, new[] { (1, 3f, false), (0, 8f, false) }, 1 },
        // the setter first, so the harmless one beside it ends what it does; not the harmless one, which would leave the setter last
        { "a setter before its harmless partner", 2, false, new[] { (0, 5f, false), (4, 9f, false) }, 1 },
        { "a setter before its partner, even one that waits for now", 2, false, new[] { (0, 5f, true), (2, 9f, false) }, 1 },
        { "of two pairs the shorter walk", 4, false, new[] { (3, 10f, false), (0, 45f, false), (4, 50f, false), (0, 12f, false) }, 0 },
        { "a setter alone waits while more are to be found", 3, false, new[] { (4, 2f, false) }, -1 },
        { "a setter whose partner is far off waits while more are to be found", 3, false, new[] { (4, 2f, false), (4, 60f, false) }, -1 },
        { "of two setters far apart the nearer when nothing more is to be found", 2, false, new[] { (4, 60f, false), (4, 2f, false) }, 1 },
        { "a harmless one close by before a setter far off while more are to be found", 4, false, new[] { (0, 2f, false), (4, 40f, false), (0, 25f, false) }, 0 },
        { "the setter far off first when nothing more is to be found", 3, false, new[] { (0, 2f, false), (4, 40f, false), (0, 25f, false) }, 1 },
        { "a setter alone is read when it is the last", 1, false, new[] { (4, 2f, false) }, 0 },
        { "a setter alone is read when nothing is left to look at", 3, true, new[] { (4, 20f, false), (2, 80f, false) }, 1 },
        { "one that waits is not read", 1, false, new[] { (0, 2f, true) }, -1 },
    };

    [Theory]
    [MemberData(nameof(Cases))]
    public void The_next_picture_is_the_one_a_careful_player_would_read(string what, int left, bool lookedEverywhere, (int, float, bool)[] pictures, int expected)
        => Assert.True(expected == Next(left, lookedEverywhere, pictures), what);
}

namespace QuietHalls.Game;

/// <summary>
/// The order the playtest bot reads the pictures it knows of in. A level lays out only as many pictures as it
/// asks for, so every one is read in the end and what counts is the order: a picture that may set the enemies
/// on the player wherever it is keeps them on it until the next picture is read, so it is read just before
/// another known one (the pair with the shortest walk first) and waits alone, or with its partner far off, for
/// a nearer one to turn up while more are to be found, unless it is the last one or nothing is left to look at.
/// Of the others the harmless ones go first, then the calls, nearest first.
/// </summary>
public static class PictureOrder
{
    /// <summary>
    /// A known picture: how much harm its drawing does (0 none, 1 it calls the enemies, <see cref="Sets"/> and
    /// more: it may set them on the player), metres from the player, and whether it waits for now (an enemy
    /// is about near it).
    /// </summary>
    public readonly record struct Known(int Harm, float Metres, bool Waits = false);

    /// <summary>Harm from which a picture may set the enemies on the player until the next one is read.</summary>
    public const int Sets = 2;

    /// <summary>Metres of walk that count against pairing with a picture that may set the enemies on the player too.</summary>
    public const float PairWalk = 15f;
    /// <summary>Metres of walk from a picture that may set the enemies on the player within which another one counts as its partner.</summary>
    public const float PairReach = 30f;

    /// <summary>
    /// The index of the picture to read next, or -1 to look for more first. `between` gives the metres of walk
    /// between two known pictures; `left` how many are still to be read, this one included; `lookedEverywhere`
    /// that no picture place is left to look at.
    /// </summary>
    public static int Next(IReadOnlyList<Known> known, Func<int, int, float> between, int left, bool lookedEverywhere)
    {
        var ready = Enumerable.Range(0, known.Count).Where(i => !known[i].Waits).ToList();
        if (ready.Count == 0) return -1;
        var setters = ready.Where(i => known[i].Harm >= Sets).ToList();
        var rest = ready.Where(i => known[i].Harm < Sets).OrderBy(i => known[i].Harm > 0).ThenBy(i => known[i].Metres).ToList();
        bool moreToFind = left > known.Count;
        if (setters.Count > 0 && left >= 2)
        {
            // the partner may be one that waits now (it may not by then); another that may set them on the player
            // only when nothing else is near
            var pairs = setters.Select(h => (h, walk: Enumerable.Range(0, known.Count).Where(o => o != h)
                    .Select(o => between(h, o) + (known[o].Harm >= Sets ? PairWalk : 0f)).DefaultIfEmpty(float.PositiveInfinity).Min()))
                .Where(p => p.walk < (moreToFind ? PairReach : float.PositiveInfinity)).ToList();
            if (pairs.Count > 0)
            {
                var (h, _) = pairs.MinBy(p => known[p.h].Metres + p.walk);
                // a harmless one much nearer goes first while there are more to find (the setter can pair with one of those)
                if (!(moreToFind && rest.Count > 0 && known[rest[0]].Metres + PairWalk < known[h].Metres)) return h;
            }
        }
        if (rest.Count > 0) return rest[0];
        return left <= 1 || lookedEverywhere ? setters.MinBy(i => known[i].Harm) : -1;
    }
}

/*
 * Checks how the spawner sorts places, draws pictures and lays pills while a level is created.
 * Level turns a short text such as "P PE E" into spawn places, fills the spawner and lets the
 * fixture create the level, so spawning is already done when a test gets the fixture. Tests then
 * compare the spawned objects, found through Spawned, with what is left in the spawner's own
 * lists, which shrink with each draw. Shortages and empty templates are checked through the log.
 */
using System.Numerics;
using QuietHalls.Game;
using QuietHalls.Platform;

namespace QuietHalls.Game.Tests;

public class SpawnerTests
{
    /// <summary>Spawn places under one "Places" object, named by their flags: P (picture), E (pill), PE (both), N (neither).</summary>
    sealed class Places
    {
        /// <summary>
        /// Kept in order of creation, so an index here equals the number at the end of the place's
        /// name.
        /// </summary>
        public readonly List<ItemSpawnPlace> All = new();
        /// <summary>
        /// The number in the name is the count before adding, running across all kinds: "P PE E"
        /// gives P0, PE1 and E2. A kind without P or E, such as N, gets neither flag.
        /// </summary>
        public ItemSpawnPlace Add(Scene scene, string kind, Vector3 at, Vector3 euler = default)
        {
            // The first call creates the root and later calls find it again.
            var root = scene.Find("Places") ?? scene.CreateObject("Places");
            var o = scene.CreateObject($"{kind}{All.Count}", root);
            o.Position = at;
            o.EulerAngles = euler;
            var p = o.AddComponent<ItemSpawnPlace>();
            p.m_paperSpawnPoint = kind.Contains('P');
            p.m_eyePillsSpawnPoint = kind.Contains('E');
            All.Add(p);
            return p;
        }
    }

    /// <summary>A level whose spawner has the given places, picture templates named T0.., and a pill template.</summary>
    static LevelFixture Level(string kinds, int templates, int need, int pills, int seed = 1, Action<LevelFixture, Places> more = null)
    {
        var places = new Places();
        return new LevelFixture(f =>
        {
            // Seeded inside the setup callback, so that the draws made during creation start from
            // a known state.
            f.Engine.Random.Seed(seed);
            // Each place gets its own position and a yaw 30 degrees further than the last, so a
            // wrong parent or a lost rotation shows up in the pose checks.
            for (int i = 0; i < kinds.Split(' ').Length; i++)
                places.Add(f.Scene, kinds.Split(' ')[i], new Vector3(i * 3, 0.5f, 7), new Vector3(0, i * 30, 0));
            var s = f.Game.GetComponent<ItemsSpawner>();
            for (int i = 0; i < templates; i++) s.m_picturesTemplates.Add(PickupKit.PaperTemplate("T" + i));
            s.m_eyePillsTemplate = PickupKit.PickupTemplate("Pill", 0);
            s.m_maxPillsCount = pills;
            f.Game.m_needPicturesCount = need;
            // Runs last, so a test can override any of the values set above or switch off a place.
            more?.Invoke(f, places);
        });
    }

    /// <summary>
    /// Returns the objects that carry the component, not the components, since the tests look at
    /// names and parents.
    /// </summary>
    static List<SceneObject> Spawned<T>(LevelFixture f) where T : Component
        => f.Scene.FindComponents<T>().Select(c => c.SceneObject).ToList();

    [Fact]
    public void Places_are_sorted_at_creation_by_their_flags_and_only_active_ones_count()
    {
        // Index 4 is the second plain P place. Once inactive it must be missing from the picture
        // list, while PE1 appears among the picture places and not among the pill places.
        using var f = Level("P PE E N P E", templates: 0, need: 0, pills: 0, more: (f, p) => p.All[4].SceneObject.SetActive(false));
        var s = f.Game.m_spawner;
        Assert.Equal(new[] { "P0", "PE1" }, s.m_picturesSpawnPoints.Select(p => p.SceneObject.Name));
        Assert.Equal(new[] { "E2", "E5" }, s.m_eyePillsSpawnPoints.Select(p => p.SceneObject.Name));
    }

    [Theory]
    [InlineData(1)]
    [InlineData(2)]
    [InlineData(3)]
    [InlineData(4)]
    [InlineData(5)]
    public void Pictures_come_from_distinct_templates_on_distinct_places_and_pills_never_on_a_picture_place(int seed)
    {
        // Six places accept pictures (P0, PE1, P2, PE3, P4, PE8) and three are for pills alone
        // (E5, E6, E7). Drawing 4 of 6 templates and 4 of 6 places leaves 2 of each, and 3 pills
        // use up the pill list.
        using var f = Level("P PE P PE P E E E PE", templates: 6, need: 4, pills: 3, seed);
        var pictures = Spawned<PicturePaper>(f);
        var pills = Spawned<Item>(f);
        Assert.Equal(4, pictures.Count);
        Assert.Equal(4, pictures.Select(p => p.Name).Distinct().Count());
        Assert.Equal(4, pictures.Select(p => p.Parent).Distinct().Count());
        Assert.All(pictures, p => Assert.True(p.Parent.GetComponent<ItemSpawnPlace>().m_paperSpawnPoint));
        Assert.Equal(3, pills.Count);
        Assert.Equal(new[] { "E5", "E6", "E7" }, pills.Select(p => p.Parent.Name).Order());   // never on a place marked for both
        var s = f.Game.m_spawner;
        Assert.Equal(2, s.m_picturesTemplates.Count);
        Assert.Equal(2, s.m_picturesSpawnPoints.Count);
        Assert.Empty(s.m_eyePillsSpawnPoints);
    }

    [Fact]
    public void Each_draw_takes_the_place_first_then_the_template_and_removes_both()
    {
        const int seed = 99;
        using var f = Level("P P P P P", templates: 5, need: 3, pills: 0, seed);
        // A second generator with the same seed replays the spawner's draws. This holds as long as
        // nothing else draws from the engine's generator before the pictures do.
        var rng = new Random(seed);
        var places = new List<string> { "P0", "P1", "P2", "P3", "P4" };
        var templates = new List<string> { "T0", "T1", "T2", "T3", "T4" };
        var expected = new List<(string place, string template)>();
        for (int i = 0; i < 3; i++)
        {
            // The declarators run left to right, so the place is drawn before the template. Next
            // excludes its upper bound, and both lists are one shorter in the next round: the
            // ranges are 5, 4, then 3.
            int p = rng.Next(0, places.Count), t = rng.Next(0, templates.Count);
            expected.Add((places[p], templates[t]));
            places.RemoveAt(p);
            templates.RemoveAt(t);
        }
        // Both sides are sorted by place name, because the order in which the scene finds
        // components need not be the order of drawing. Place names are unique, so the sort has no
        // ties.
        var got = Spawned<PicturePaper>(f).Select(o => (o.Parent.Name, o.Name)).OrderBy(x => x.Item1);
        Assert.Equal(expected.OrderBy(x => x.place), got);
        // The replay's leftovers must match in order too, which shows that the spawner removes
        // entries without reshuffling the rest.
        Assert.Equal(templates, f.Game.m_spawner.m_picturesTemplates.Select(t => t.Name));
    }

    [Theory]
    [InlineData(0, 0)]
    [InlineData(2, 2)]
    [InlineData(3, 3)]
    [InlineData(7, 3)]   // more pills than places: one on each, the rest do nothing
    public void Pills_lie_on_distinct_pill_places_up_to_the_places_there_are(int asked, int placed)
    {
        // The single P place takes the one picture and must never receive a pill, so the limit is
        // the three E places: 7 asked gives min(7, 3) = 3.
        using var f = Level("E E E P", templates: 1, need: 1, pills: asked);
        var pills = Spawned<Item>(f);
        Assert.Equal(placed, pills.Count);
        Assert.Equal(placed, pills.Select(p => p.Parent).Distinct().Count());
        Assert.All(pills, p => Assert.Equal(0, p.GetComponent<Item>().itemID));
    }

    [Fact]
    public void A_spawned_item_takes_its_place_pose_and_moves_with_the_place()
    {
        using var f = Level("P E", templates: 1, need: 1, pills: 1);
        foreach (var o in Spawned<PicturePaper>(f).Concat(Spawned<Item>(f)))
        {
            var place = o.Parent;
            Assert.NotNull(place.GetComponent<ItemSpawnPlace>());
            Assert.True(Vector3.Distance(place.Position, o.Position) < 1e-4f);
            Assert.True(MathUtil.Angle(place.Rotation, o.Rotation) < 0.01f);
            // Moving the place after the spawn shows that the item is parented to it and did not
            // merely copy its pose once.
            place.Position += new Vector3(0, 2, 0);
            place.EulerAngles = new Vector3(0, 45, 0);
            Assert.True(Vector3.Distance(place.Position, o.Position) < 1e-4f);
            Assert.True(MathUtil.Angle(place.Rotation, o.Rotation) < 0.01f);
        }
    }

    /// <summary>
    /// The number placed is the smallest of needed, templates and picture places: min(3, 2, 3) = 2,
    /// min(3, 5, 2) = 2 and min(3, 5, 0) = 0.
    /// </summary>
    public static TheoryData<string, string, int, int, int> Shortages => new()
    {
        // case, places, templates, needed, placed
        { "fewer templates than needed", "P P P E", 2, 3, 2 },
        { "fewer places than needed", "P P E", 5, 3, 2 },
        { "no picture place at all", "E", 5, 3, 0 },
    };

    [Theory, MemberData(nameof(Shortages))]
    public void Asked_for_more_pictures_than_templates_or_places_it_places_what_it_can_and_says_so(string name, string kinds, int templates, int need, int placed)
    {
        using var f = Level(kinds, templates, need, pills: 1);
        // Assert.True is used instead of Assert.Equal so that the case name appears in the failure
        // message.
        Assert.True(placed == Spawned<PicturePaper>(f).Count, name);
        Assert.True(f.Engine.Log.ErrorMentions("ItemsSpawner", $"asked for {need} pictures but only {placed} could be placed"), name);
        Assert.Single(Spawned<Item>(f));   // the pills are still placed
        // The counter keeps the number asked for, not the number placed, so it reads 0/3 even when
        // 2 pictures lie in the level.
        Assert.Equal("0/" + need, f.Counter.text);
    }

    [Fact]
    public void An_empty_template_entry_is_reported_and_uses_up_its_place()
    {
        // With no pictures needed, the pill draw stands alone. The callback replaces the pill
        // template set by Level with null and asks for one pill.
        using var f = Level("P P E", templates: 0, need: 0, pills: 0, more: (f, _) =>
        {
            var s = f.Game.GetComponent<ItemsSpawner>();
            s.m_eyePillsTemplate = null;
            s.m_maxPillsCount = 1;
        });
        Assert.Empty(Spawned<Item>(f));
        // E2 was removed from the list although nothing could be spawned on it.
        Assert.Empty(f.Game.m_spawner.m_eyePillsSpawnPoints);
        Assert.True(f.Engine.Log.ErrorMentions("m_eyePillsTemplate is empty", "E2"));
    }
}

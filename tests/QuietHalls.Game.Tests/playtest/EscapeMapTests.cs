using System.Numerics;
using QuietHalls.Game;
using QuietHalls.Platform;

namespace QuietHalls.Game.Tests;

/// <summary>The bot's map of dead ends: rooms on a round of rooms, rooms off it, and the far end of a corridor.</summary>
public class EscapeMapTests
{
    // rooms A, B and C over a corridor: A and B are joined to each other and to the corridor (a round);
    // C opens only onto the corridor, past B's door (a dead end, and so is the corridor's end beyond B)
    static readonly List<string> Rows = new()
    {
        "#############",
        "#...#...#...#",
        "#...d...#...#",
        "#...#...#...#",
        "##d###d###d##",
        "#...........#",
        "#############",
    };

    static Vector3 Cell(int col, int row) => new((col + 0.5f) * 2f, 0, (Rows.Count - 1 - row + 0.5f) * 2f);

    static EscapeMap Map(Func<Vector3, bool> closed)
    {
        using var world = new GameWorld();
        var o = world.Scene.CreateObject("Building");
        o.SetActive(false);
        var layout = o.AddComponent<BuildingLayout>();
        layout.rows = Rows;
        o.SetActive(true);
        var grid = world.Scene.GetService<NavGrid>();
        grid.BakeMask = GameLayer.NavigationMask;
        grid.AgentRadius = 0.3f;
        grid.AgentHeight = 2f;
        world.Start();
        return new EscapeMap(FloorCells.Of(grid), EscapeMap.Passages(new[] { layout }), closed, _ => true);
    }

    [Fact]
    public void Rooms_on_a_round_are_open_and_the_room_off_it_and_the_corridor_past_the_round_are_dead_ends()
    {
        var map = Map(_ => false);
        foreach (var (col, row, name) in new[] { (2, 2, "A"), (6, 2, "B"), (4, 5, "the corridor between A and B") })
        {
            Assert.False(map.OffRound(Cell(col, row)), name);
            Assert.InRange(map.Depth(Cell(col, row)), 0f, 3f);
        }
        // C is off the round, deeper the farther in; the corridor's end is on no round either, but its room is
        Assert.True(map.OffRound(Cell(10, 2)));
        Assert.True(map.Depth(Cell(10, 1)) > map.Depth(Cell(10, 3)));
        Assert.False(map.OffRound(Cell(11, 5)));
        Assert.True(map.Depth(Cell(11, 5)) > 6f, $"the corridor's far end is {map.Depth(Cell(11, 5))} m from the round");
    }

    [Fact]
    public void With_the_door_between_A_and_B_shut_there_is_no_round_and_nothing_counts_as_a_dead_end()
    {
        var shut = Cell(4, 2);
        var map = Map(p => Vector3.Distance(new Vector3(p.X, 0, p.Z), shut) < 1.2f);
        foreach (var (col, row) in new[] { (2, 2), (10, 1), (11, 5) })
            Assert.Equal(0f, map.Depth(Cell(col, row)));
    }
}

/*
 * Compares the layer numbers held in code with those the engine reads from project settings, once
 * with the content that EnemyContent loads and once with a short settings text that disagrees on
 * purpose. Both tests go through GameLayer.Check, which returns a list of problem texts that is
 * empty when the two sides agree.
 */
using QuietHalls.Game;
using QuietHalls.Game.Tests.Enemies;
using QuietHalls.Platform;

namespace QuietHalls.Game.Tests;

/// <summary>The game's layers in its code and in content/project.yaml are the same layers.</summary>
public class GameLayerTests
{
    [Fact]
    public void The_project_settings_name_every_layer_the_code_uses()
    {
        using var content = new EnemyContent();
        Assert.Empty(GameLayer.Check(content.Engine.LayerNames));
        Assert.Equal(GameLayer.NavigationMask, content.Engine.LayerNames.NavigationMask);
        Assert.DoesNotContain(content.Errors, e => e.Contains(ProjectSettings.FileName));
    }

    [Fact]
    public void Project_settings_that_part_from_the_code_are_said_layer_by_layer()
    {
        var names = new LayerNames();
        // An empty result means the text parsed, so the problems below come from Check alone:
        // Player moved from 9 to 20, Enemy left out, and the wrong overlay layer.
        Assert.Empty(ProjectSettings.Read("layers: {Walls: 8, Player: 20}\noverlayLayer: Walls", names, "project.yaml"));
        var problems = GameLayer.Check(names);
        Assert.Contains(problems, p => p.Contains("'Player' is 9 in its code, but the project settings make it 20"));
        Assert.Contains(problems, p => p.Contains("'Enemy' is 10 in its code, but the project settings do not name it"));
        Assert.Contains(problems, p => p.Contains("overlayLayer should be Picture"));
        Assert.DoesNotContain(problems, p => p.Contains("'Walls'"));
    }
}

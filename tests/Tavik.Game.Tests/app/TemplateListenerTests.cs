using System.Reflection;
using Tavik.Engine;
using Tavik.Tests.LevelPlay;

namespace Tavik.Tests.App;

/// <summary>A copy made from a template gets its buttons without the template's click listeners, so a listener
/// added while a template is built never runs: buttons are wired on the copy (in its Start).</summary>
public class TemplateListenerTests
{
    [Fact]
    public void NoRegisteredTemplate_CarriesAClickListenerOnItsButtons()
    {
        // Through a level and its win, so the templates registered on the way are in too.
        using var run = new LevelRun().StartFirstLevel();
        run.PlayToWin();

        var builders = (Dictionary<string, Func<GameObject>>)typeof(Templates)
            .GetField("s_builders", BindingFlags.NonPublic | BindingFlags.Static)!.GetValue(null)!;
        string[] paths;
        lock (builders) paths = builders.Keys.OrderBy(p => p, StringComparer.Ordinal).ToArray();
        Assert.NotEmpty(paths);
        var wired = new List<string>();
        foreach (var path in paths)
        {
            var template = Templates.Load(path);
            if (template == null) continue;
            foreach (var button in template.GetComponentsInChildren<Button>(true))
                if (button.OnClick.ListenerCount > 0) wired.Add(path + ": " + button.GameObject.Name);
        }
        Assert.True(wired.Count == 0, "buttons wired on their template (their copies do nothing): " + string.Join(", ", wired));
    }
}

/*
 * Checks the per-folder limit on cached templates by comparing object identity: the same object
 * means a cache hit, another one means the file was read again. LimitCachedTemplates changes
 * static state that outlives a test, so the limit is set back to 0, which lifts it.
 */
using Snugfit.Engine;

namespace Engine.Tests.Content;

public class TemplateCacheLimitTests
{
    /// <summary>
    /// With two dollar signs only double braces are filled in, so the single ones stay as JSON.
    /// </summary>
    private static string Template(string name) => $$"""{ "name": "{{name}}", "children": [ { "name": "Part" } ] }""";

    [Fact]
    public void A_limited_folder_keeps_only_its_most_recently_used_templates_and_others_stay_cached()
    {
        using var content = new ContentFolder(new Dictionary<string, string>
        {
            ["Levels/A.json"] = Template("A"),
            ["Levels/B.json"] = Template("B"),
            ["Levels/C.json"] = Template("C"),
            ["Shared/Box.json"] = Template("Box"),
        });
        Resources.LimitCachedTemplates("Levels/", 2);
        try
        {
            var box = Resources.Load<SceneObject>("Shared/Box");
            var a = Resources.Load<SceneObject>("Levels/A");
            var b = Resources.Load<SceneObject>("Levels/B");
            // This repeated load counts as a use. Without it A would be the oldest and would go
            // when C arrives.
            Assert.Same(a, Resources.Load<SceneObject>("Levels/A")); // A is now the newer of the two
            var c = Resources.Load<SceneObject>("Levels/C");          // so B is the one that goes

            // These two come before B is loaded again, because with room for two that load pushes
            // out another one.
            Assert.Same(a, Resources.Load<SceneObject>("Levels/A"));
            Assert.Same(c, Resources.Load<SceneObject>("Levels/C"));
            var bAgain = Resources.Load<SceneObject>("Levels/B");
            Assert.NotSame(b, bAgain);
            Assert.Equal("B", bAgain!.name);
            Assert.Equal("Part", bAgain.transform.GetChild(0).name);
            // What was loaded before keeps working, and other folders are not limited.
            Assert.Equal("Part", b!.transform.GetChild(0).name);
            Assert.Same(box, Resources.Load<SceneObject>("Shared/Box"));
        }
        finally
        {
            // Runs even when an assertion fails, so that later tests don't inherit the limit.
            Resources.LimitCachedTemplates("Levels/", 0);
        }
    }

    [Fact]
    public void Lifting_the_limit_keeps_what_is_cached()
    {
        using var content = new ContentFolder(new Dictionary<string, string>
        {
            ["Levels/A.json"] = Template("A"),
            ["Levels/B.json"] = Template("B"),
        });
        Resources.LimitCachedTemplates("Levels/", 1);
        Resources.LimitCachedTemplates("Levels/", 0);
        var a = Resources.Load<SceneObject>("Levels/A");
        Resources.Load<SceneObject>("Levels/B");

        // Under the limit of 1, loading B would have dropped A. Zero therefore means no limit, and
        // only negative numbers are refused.
        Assert.Same(a, Resources.Load<SceneObject>("Levels/A"));
        Assert.Throws<ArgumentOutOfRangeException>(() => Resources.LimitCachedTemplates("Levels/", -1));
    }
}

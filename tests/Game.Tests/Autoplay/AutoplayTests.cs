using HouseCrew.Engine;
using Xunit;
using Xunit.Abstractions;

namespace HouseCrew.Game.Tests.Autoplay;

/// <summary>The bot alone plays each level scene from its start to the hand-over.</summary>
public class AutoplayTests(ITestOutputHelper output)
{
    static string UserData => Path.Combine(Path.GetTempPath(), "housecrew-autoplay-tests");

    public static TheoryData<string> Scenes()
    {
        var data = new TheoryData<string>();
        foreach (var s in new ContentLibrary(TestGame.ContentRoot, new Log(() => 0)).Build.Scenes) data.Add(s);
        return data;
    }

    [Theory]
    [MemberData(nameof(Scenes))]
    public void The_bot_alone_plays_each_scene_to_its_hand_over(string scene)
    {
        var r = MonkeyRun.Round(TestGame.ContentRoot, scene, events: 0, seed: 1, UserData);
        output.WriteLine(r.ToString());
        Assert.True(r.Clean, r.ToString());
    }

    [Theory]
    [MemberData(nameof(Scenes))]
    public void Monkey_try(string scene)
    {
        var bad = new List<string>();
        for (int seed = 1; seed <= 20; seed++)
        {
            var r = MonkeyRun.Round(TestGame.ContentRoot, scene, events: 3000, seed: seed, UserData);
            output.WriteLine(r.ToString());
            if (!r.Clean) bad.Add(r.ToString());
        }
        Assert.True(bad.Count == 0, string.Join("\n", bad));
    }
}

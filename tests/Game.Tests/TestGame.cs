using HouseCrew.Engine;
using Xunit;

namespace HouseCrew.Game.Tests;

/// <summary>Starts game scenes headless with the state of a fresh process.</summary>
public static class TestGame
{
    public static string FixtureRoot => Path.Combine(AppContext.BaseDirectory, "fixtures", "content");

    /// <summary>The game's real content folder.</summary>
    public static string ContentRoot => ContentLibrary.FindRoot();

    public static GameDriver Fixture(string scene) => Start(scene, FixtureRoot);

    /// <summary>The eleven levels, scene1 to scene11, as theory data.</summary>
    public static TheoryData<string> Levels()
    {
        var data = new TheoryData<string>();
        for (int i = 1; i <= 11; i++) data.Add("scene" + i);
        return data;
    }

    /// <summary>Every scene of the build list, in its order, as theory data.</summary>
    public static TheoryData<string> BuildScenes()
    {
        var data = new TheoryData<string>();
        foreach (var s in new ContentLibrary(ContentRoot, new Log(() => 0)).Build.Scenes) data.Add(s);
        return data;
    }

    /// <summary>Starts a scene in a fresh process; <paramref name="beforeLoad"/> sets up the shared state an earlier level would have left.</summary>
    public static GameDriver Start(string scene, string? root = null, RuntimeOptions? options = null, Action? beforeLoad = null)
    {
        FreshProcess();
        beforeLoad?.Invoke();
        options ??= new RuntimeOptions();
        options.ContentRoot ??= root ?? ContentRoot;
        ScriptRegistry.Register(typeof(GameManager).Assembly);
        ScriptRegistry.Register(typeof(TestGame).Assembly);
        return GameDriver.Start(scene, options);
    }

    public static void FreshProcess()
    {
        GameManager.ResetForTests();
        GameConstants.firstTimeCheck = false;
        SlideEffect.isSlideEffectDone = true;
        AdCalls.ResetForTests();
        HouseCrew.AdNetworks.AdPlatform.ResetProcess();
    }
}

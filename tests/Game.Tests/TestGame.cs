using HouseCrew.Engine;

namespace HouseCrew.Game.Tests;

/// <summary>Starts game scenes headless with the state of a fresh process.</summary>
public static class TestGame
{
    public static string FixtureRoot => Path.Combine(AppContext.BaseDirectory, "fixtures", "content");

    /// <summary>The game's real content folder.</summary>
    public static string ContentRoot => ContentLibrary.FindRoot();

    public static GameDriver Fixture(string scene) => Start(scene, FixtureRoot);

    /// <param name="before">what earlier scenes of the same process would have left in the shared state</param>
    public static GameDriver Start(string scene, string? root = null, RuntimeOptions? options = null, Action? before = null)
    {
        FreshProcess();
        before?.Invoke();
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

namespace HouseCrew.Desktop;

/// <summary>The real frame loop without a window: a fixed 1/60 s per frame, as fast as the CPU allows.</summary>
public static class HeadlessHost
{
    public const float FrameTime = 1f / 60f;

    public static int Run(Session session)
    {
        session.Start();
        var rt = session.Runtime;
        do
        {
            rt.Screen.Resize(1500, 1000, rt.MainCamera?.Aspect ?? 1.5f);
            rt.Frame(FrameTime);
        }
        while (!session.AfterFrame());
        session.Finish();
        return session.ExitCode;
    }
}

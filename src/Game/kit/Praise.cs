using HouseCrew.Engine;

namespace HouseCrew.Game;

/// <summary>The praise cue sets: greetN (jingle), taskN (voice) and prN (burst), and their shared rotation.</summary>
public static class Praise
{
    /// <summary>Raises the shared rotation: 2..9 then 1, running on from level to level.</summary>
    public static int Advance()
    {
        var gm = GameManager.Instance;
        gm.snd++;
        if (gm.snd >= 10) gm.snd = 1;
        return gm.snd;
    }

    /// <summary>Plays cue set N.</summary>
    public static void Play(Script s, int set)
    {
        s.Need<AudioSource>("greet" + set).Play();
        s.Need<AudioSource>("task" + set).Play();
        s.Need<ParticleEmitter>("pr" + set).Play();
    }

    /// <summary>Praise with the next cue set in turn.</summary>
    public static void Next(Script s) => Play(s, Advance());
}

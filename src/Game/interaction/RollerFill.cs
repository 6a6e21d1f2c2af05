using HouseCrew.Engine;

namespace HouseCrew.Game;

/// <summary>
/// On a paint roller `pant`: rubbing over a surface tagged "tag3" is heard while touching, and every
/// physics step of contact paints a little more; the step that finds the surface covered is the finish.
/// </summary>
public abstract class RollerFill : GameScript
{
    /// <summary>Alpha gained per physics step of contact.</summary>
    protected abstract float Step { get; }

    /// <summary>The level's step once the surface is covered.</summary>
    protected abstract void Covered();

    /// <summary>The roller's drag script, taken off at the finish.</summary>
    protected abstract Component? Drag { get; }

    bool Mine(BoxCollider other) => GameObject.Name == "pant" && other.GameObject.Tag == "tag3";

    protected override void OnTriggerEnter(BoxCollider other)
    {
        if (Mine(other)) PlaySound("rol");
    }

    protected override void OnTriggerExit(BoxCollider other)
    {
        if (Mine(other)) StopSound("rol");
    }

    protected override void OnTriggerStay(BoxCollider other)
    {
        if (!Mine(other) || !ContactFill.Step(other.GameObject, Step, by: GameObject)) return;
        StopSound("rol");
        PraiseNext();
        HideArrow();
        // off at once: the finger still holding the roller gets no release, and no second step finishes again
        if (Drag is { } drag) RemoveNow(drag);
        // switched off, not taken away: the roller's box comes back on for a later surface
        other.Enabled = false;
        DisableCollider("pant");
        Covered();
    }
}

using HouseCrew.Engine;
using HouseCrew.Game;

namespace HouseCrew.Desktop;

/// <summary>--still-picture: the levels without what belongs to play (tools/thumbs draws the corner's level pictures so).</summary>
public sealed class StillPictureExtension : IHostExtension
{
    const string Key = "still-picture";

    public void AddOptions(HostOptions options) =>
        options.Add(Key, null, "levels without the home button, the pause key and the hint hand, for still pictures (tools/thumbs)",
            (s, _) => s.Extra[Key] = "");

    public void Attach(Runtime runtime, HostSettings settings)
    {
        if (settings.Extra.ContainsKey(Key)) StillPicture.Ask(runtime);
    }
}

using TapeToss.Engine.Content;
using TapeToss.Engine.Core;

namespace TapeToss.Game.Audio;

/// <summary>
/// Content validation of the game's sounds beyond single components: the pack must have a group for every name in
/// <see cref="SoundNames"/>. (Each <see cref="HapticOnEnable"/> checks its own <c>soundToPlay</c>, and the pack
/// reports its unnamed groups.)
/// </summary>
public static class SoundContentCheck
{
    /// <summary>Adds a problem for every game sound name the pack lacks, or one if the pack cannot be read.</summary>
    [ContentCheck]
    public static void Check(ContentDatabase content, List<ContentProblem> problems)
    {
        ArgumentNullException.ThrowIfNull(content);
        ArgumentNullException.ThrowIfNull(problems);
        SoundPackSO pack;
        try
        {
            pack = content.LoadAsset<SoundPackSO>(SoundNames.PackPath);
        }
        catch (ContentException ex)
        {
            problems.Add(new ContentProblem(SoundNames.PackPath, null, null, $"the game's sound pack cannot be read: {ex.Problems[0].Message}"));
            return;
        }
        foreach (var name in SoundNames.All)
        {
            if (pack.FindGroup(name) is null)
            {
                problems.Add(new ContentProblem(SoundNames.PackPath, nameof(SoundPackSO), nameof(SoundPackSO.soundEffectGroups), $"no group named '{name}', which the game plays"));
            }
        }
    }
}

using TapeToss.Engine.Audio;
using TapeToss.Engine.Content;
using TapeToss.Engine.Core;

namespace TapeToss.Game.Audio;

/// <summary>
/// The sound designer's pack: named groups of alternative clips. Every play of a name picks one of its clips at
/// random, never the same one twice in a row, at a random pitch within that clip's range.
/// </summary>
public sealed class SoundPackSO : DataAsset
{
    /// <summary>The groups; a name lookup takes the first group with that name.</summary>
    public SoundEffectGroup[] soundEffectGroups = [];

    /// <summary>The first group named exactly <paramref name="name"/> (ordinal, case-sensitive), or null.</summary>
    public SoundEffectGroup? FindGroup(string name)
    {
        var groups = soundEffectGroups;
        for (int i = 0; i < groups.Length; i++)
        {
            if (groups[i] is { } g && string.Equals(g.name, name, StringComparison.Ordinal))
            {
                return g;
            }
        }
        return null;
    }

    /// <summary>Fills in every empty group name from its first clip (what <c>validate --fix</c> writes into the file).</summary>
    public void GenerateNames()
    {
        foreach (var g in soundEffectGroups)
        {
            g?.GenerateName();
        }
    }

    protected override void Validate(IValidationReport report)
    {
        var seen = new HashSet<string>(StringComparer.Ordinal);
        for (int i = 0; i < soundEffectGroups.Length; i++)
        {
            var g = soundEffectGroups[i];
            string at = $"soundEffectGroups[{i}]";
            if (g is null)
            {
                report.Problem(at, "empty entry");
                continue;
            }
            if (string.IsNullOrWhiteSpace(g.name))
            {
                var clip = g.SoundEffects.Count > 0 ? g.SoundEffects[0]?.audioClip : null;
                report.Problem(at + ".name", clip is null
                    ? "the group has no name and no first clip to take one from"
                    : $"the group has no name; 'validate --fix' names it '{clip.Name}' after its first clip");
            }
            else if (!seen.Add(g.name))
            {
                report.Problem(at + ".name", $"a group named '{g.name}' comes earlier; this one is never played");
            }
            if (g.SoundEffects.Count == 0)
            {
                report.Problem(at + ".soundEffects", "the group has no sound effects and plays nothing");
            }
            for (int k = 0; k < g.SoundEffects.Count; k++)
            {
                var e = g.SoundEffects[k];
                string ef = $"{at}.soundEffects[{k}]";
                if (e is null)
                {
                    report.Problem(ef, "empty entry");
                    continue;
                }
                if (e.audioClip is null)
                {
                    report.Problem(ef + ".audioClip", "no clip: this effect plays nothing");
                }
                if (e.minPitch > e.maxPitch)
                {
                    report.Problem(ef + ".minPitch", $"minPitch {e.minPitch} is above maxPitch {e.maxPitch}");
                }
                if (e.minPitch <= 0f || e.maxPitch <= 0f)
                {
                    report.Problem(ef + ".minPitch", "pitches must be above 0");
                }
                if (e.volumeScale < 0f)
                {
                    report.Problem(ef + ".volumeScale", "the volume scale must not be negative");
                }
            }
        }
    }

    /// <summary>One name and its alternative clips.</summary>
    [Serializable]
    public sealed class SoundEffectGroup
    {
        /// <summary>The name callers pass to <see cref="SoundSystem.Play"/>; compared exactly.</summary>
        public string name = "";

        // set from content, which skips read-only fields
#pragma warning disable IDE0044
        [Field]
        private SoundEffect[] soundEffects = [];
#pragma warning restore IDE0044

        // position in soundEffects of the last random pick; -1 until something was picked
        private int lastRandomIndexRetrieved = -1;

        public SoundEffectGroup()
        {
        }

        public SoundEffectGroup(string name, params SoundEffect[] effects)
        {
            this.name = name;
            soundEffects = effects;
        }

        /// <summary>The alternatives, as stored in the pack.</summary>
        public IReadOnlyList<SoundEffect> SoundEffects => soundEffects ?? [];

        /// <summary>One effect of the group (never the previous random pick again), or null when the group is empty.</summary>
        public SoundEffect? GetEffect() => GetEffect(GameRandom.Source);

        /// <summary><see cref="GetEffect()"/> drawing from <paramref name="random"/>.</summary>
        public SoundEffect? GetEffect(IRandomSource random)
        {
            ArgumentNullException.ThrowIfNull(random);
            var effects = soundEffects;
            int n = effects?.Length ?? 0;
            if (n == 0)
            {
                return null;
            }
            if (n == 1)
            {
                return effects![0];
            }
            int last = lastRandomIndexRetrieved;
            int i;
            if (last < 0 || last >= n)
            {
                i = random.Range(0, n);
            }
            else
            {
                // uniform over the other n - 1 in one draw: the same odds as drawing again until it differs,
                // without hanging on a random source that keeps returning the same number
                i = random.Range(0, n - 1);
                if (i >= last)
                {
                    i++;
                }
            }
            lastRandomIndexRetrieved = i;
            return effects![i];
        }

        /// <summary>Names an unnamed group after its first clip; a typed-in name is never overwritten.</summary>
        public void GenerateName()
        {
            if (soundEffects is { Length: > 0 } && soundEffects[0]?.audioClip is { } clip && string.IsNullOrWhiteSpace(name))
            {
                name = clip.Name;
            }
        }
    }

    /// <summary>One clip with its loudness and pitch range.</summary>
    [Serializable]
    public sealed class SoundEffect
    {
        public AudioClip? audioClip;

        /// <summary>Volume factor relative to the audio source's own volume.</summary>
        public float volumeScale = 1f;

        /// <summary>Lowest playback pitch (1 = recorded pitch).</summary>
        public float minPitch = 1f;

        /// <summary>Highest playback pitch.</summary>
        public float maxPitch = 1f;
    }
}

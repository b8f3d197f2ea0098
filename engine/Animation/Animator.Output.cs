/*
 * Plays an animator's clips onto live scene objects and delivers their events. The first time a
 * clip is applied, Bind resolves its curves into one TargetGroup per object and caches the groups;
 * later calls just evaluate the curves at the given time. A group reads the vectors it drives,
 * replaces the animated axes and writes them back. Fire takes a separate path: it looks for a
 * method of the event's name on the components of the animator's own object and caches the answer
 * per component type.
 */
using System.Numerics;
using TapeToss.Engine.Core;
using TapeToss.Engine.Logging;

namespace TapeToss.Engine.Animation;

public sealed partial class Animator
{
    /// <summary>Writes clip poses into the object tree and runs clip events on this object's components.</summary>
    private sealed class Output(Animator owner) : IClipOutput
    {
        /// <summary>
        /// Filled on a clip's first use and kept from then on, so curves or child objects added
        /// later are not picked up for a clip already bound.
        /// </summary>
        private readonly Dictionary<AnimationClip, TargetGroup[]> bindings = [];
        /// <summary>
        /// Null is stored too, so a type without the method is searched only once per function
        /// name.
        /// </summary>
        private readonly Dictionary<(Type, string), EventReceiver?> receivers = [];
        /// <summary>
        /// Refilled for each event instead of allocating a new list.
        /// </summary>
        private readonly List<Component> components = [];

        public void Apply(AnimationClip clip, float time)
        {
            if (!bindings.TryGetValue(clip, out var groups))
            {
                groups = Bind(clip);
                bindings[clip] = groups;
            }

            foreach (var g in groups)
            {
                g.Apply(time);
            }
        }

        public void Fire(ClipEvent clipEvent)
        {
            if (!owner.Exists)
            {
                return;
            }

            components.Clear();
            owner.SceneObject.GetComponents(components);
            var heard = false;
            foreach (var c in components)
            {
                var key = (c.GetType(), clipEvent.function);
                if (!receivers.TryGetValue(key, out var receiver))
                {
                    receiver = EventReceiver.Find(key.Item1, clipEvent.function);
                    receivers[key] = receiver;
                }

                // A receiver called earlier in this loop may have destroyed a later behaviour,
                // which must then be passed over.
                if (receiver is null || c is Behaviour { Exists: false })
                {
                    continue;
                }

                // Set before the call, so a receiver that throws still counts and the
                // missing-receiver warning stays quiet.
                heard = true;
                try
                {
                    receiver.Invoke(c, clipEvent);
                }
                catch (System.Reflection.TargetInvocationException ex)
                {
                    // Reflection wraps what the method threw, so the inner exception is the useful
                    // one. Logging it here lets the remaining components still get the event.
                    Log.Exception(ex.InnerException ?? ex, $"animation event {clipEvent.function} on '{owner.SceneObject.Path}'");
                }
            }

            if (!heard)
            {
                Log.Warning($"Animation event '{clipEvent.function}' on '{owner.SceneObject.Path}' has no receiver.");
            }
        }

        /// <summary>
        /// A curve that can't be resolved is logged and dropped while the others still play. As the
        /// result is cached, the warning comes once per clip, not every frame.
        /// </summary>
        private TargetGroup[] Bind(AnimationClip clip)
        {
            var byTarget = new Dictionary<SceneObject, TargetGroup>();
            // Keeps groups in the order their objects first appear in the clip, which a dictionary
            // does not promise.
            var order = new List<TargetGroup>();
            foreach (var cc in clip.curves)
            {
                if (cc is null || !ClipProperty.TryParse(cc.property, out var prop))
                {
                    Log.Warning($"Clip '{clip.AssetPath}': '{cc?.property}' is not an animatable property.");
                    continue;
                }

                // An empty path means the animator's own object.
                var target = string.IsNullOrEmpty(cc.path) ? owner.SceneObject : owner.SceneObject.Find(cc.path);
                if (target is null)
                {
                    Log.Warning($"Clip '{clip.AssetPath}': '{owner.SceneObject.Path}' has no child '{cc.path}' (property {cc.property}).");
                    continue;
                }

                if (!byTarget.TryGetValue(target, out var group))
                {
                    group = new TargetGroup(target);
                    byTarget[target] = group;
                    order.Add(group);
                }

                if (!group.Add(prop, cc.curve))
                {
                    Log.Warning($"Clip '{clip.AssetPath}': '{target.Path}' has nothing to drive '{cc.property}' with.");
                }
            }

            return [.. order];
        }
    }

    /// <summary>The curves of one clip on one object, written together so that each vector is set once per frame.</summary>
    private sealed class TargetGroup(SceneObject target)
    {
        private readonly List<(ClipProperty Property, Curves.Curve Curve)> curves = [];
        /// <summary>
        /// These flags record which vectors have a curve; Apply reads and writes only those,
        /// leaving the rest of the transform to other code.
        /// </summary>
        private bool position;
        private bool rotation;
        private bool scale;
        private IColorAnimatable? color;
        private IFloatAnimatable? floats;

        /// <summary>
        /// Returns false, without keeping the curve, when the object has nothing to take a color or
        /// material float. Active needs no preparation and goes straight to the list.
        /// </summary>
        public bool Add(ClipProperty property, Curves.Curve curve)
        {
            switch (property.Kind)
            {
                case ClipPropertyKind.Position:
                    position = true;
                    break;
                case ClipPropertyKind.Rotation:
                    rotation = true;
                    break;
                case ClipPropertyKind.Scale:
                    scale = true;
                    break;
                case ClipPropertyKind.Color:
                    // Looked up once and then shared by the group's other color curves.
                    color ??= ResolveColor(target);
                    if (color is null)
                    {
                        return false;
                    }

                    break;
                case ClipPropertyKind.MaterialFloat:
                    floats ??= ResolveFloats(target);
                    if (floats is null)
                    {
                        return false;
                    }

                    break;
            }

            curves.Add((property, curve));
            return true;
        }

        public void Apply(float time)
        {
            // The cached group can outlive its object, so a destroyed target is skipped.
            if (!target.Exists)
            {
                return;
            }

            var t = target.Transform;
            // Starting from current values keeps axes without a curve: with only a Y curve at 2, a
            // position of (1, 5, 3) becomes (1, 2, 3).
            var p = position ? t.LocalPosition : default;
            var r = rotation ? t.LocalEulerAngles : default;
            var s = scale ? t.LocalScale : default;
            var c = color?.AnimatedColor ?? default;
            foreach (var (property, curve) in curves)
            {
                var v = curve.Evaluate(time);
                switch (property.Kind)
                {
                    case ClipPropertyKind.Position:
                        Set(ref p, property.Axis, v);
                        break;
                    case ClipPropertyKind.Rotation:
                        Set(ref r, property.Axis, v);
                        break;
                    case ClipPropertyKind.Scale:
                        Set(ref s, property.Axis, v);
                        break;
                    case ClipPropertyKind.Active:
                        // Exactly 0.5 counts as off. SetActive is called only on a change, so a
                        // steady curve does not repeat it every frame.
                        var on = v > 0.5f;
                        if (target.ActiveSelf != on)
                        {
                            target.SetActive(on);
                        }

                        break;
                    case ClipPropertyKind.Color:
                        c = property.Axis switch
                        {
                            0 => c with { R = v },
                            1 => c with { G = v },
                            2 => c with { B = v },
                            _ => c with { A = v },
                        };
                        break;
                    case ClipPropertyKind.MaterialFloat:
                        // Not null here, because Add refuses these curves when nothing can take
                        // them. Unlike the vectors, floats are written at once, curve by curve.
                        floats!.SetAnimatedFloat(property.Name, v);
                        break;
                }
            }

            // Written after all curves are evaluated, so a vector with three animated axes is set
            // once. If two curves drive the same axis, the later one wins.
            if (position)
            {
                t.LocalPosition = p;
            }

            if (rotation)
            {
                t.LocalEulerAngles = r;
            }

            if (scale)
            {
                t.LocalScale = s;
            }

            if (color is not null)
            {
                color.AnimatedColor = c;
            }
        }

        private static void Set(ref Vector3 v, int axis, float value)
        {
            switch (axis)
            {
                case 0:
                    v.X = value;
                    break;
                case 1:
                    v.Y = value;
                    break;
                default:
                    v.Z = value;
                    break;
            }
        }
    }
}

/*
 * Plays checker jobs one after another in a single process and answers each with a result line.
 * Run reads a job and Play rebuilds its scenario around the checker's own stop event, then hands
 * it to the headless host. In the host's setup callback a RunWatch is attached to the run's logger
 * and report. At the end of each frame the watch decides whether the run is over and raises the
 * stop event; once the host has returned, Play asks it for the result. Start must therefore come
 * before the frames, and Result after the host.
 */
using System.Numerics;
using TapeToss.Engine.Cloth;
using TapeToss.Engine.Core;
using TapeToss.Engine.Hosting;
using TapeToss.Engine.Logging;
using TapeToss.Engine.Physics;
using TapeToss.Engine.Timing;
using TapeToss.Game.Flow;
using TapeToss.Game.Goals;
using Tolvan.Services;

namespace TapeToss.App.Commands;

/// <summary>
/// The worker side of the level checker: reads jobs, one JSON line each, from its input, plays each through the headless
/// host and writes one result line each. A run stops at victory (after the job's after-win time), at defeat, once every
/// action was played and everything is at rest, or at the job's time limit.
/// </summary>
internal static class LevelRunWorker
{
    /// <summary>The report event the watcher raises to end a run; the scenario's stop condition waits for it.</summary>
    private const string StopEvent = "levelCheckStop";

    /// <summary>
    /// Ends when the input is closed. Jobs that fail are told through their result lines, so the
    /// exit code is success even if none could be played.
    /// </summary>
    public static int Run(TextReader input, TextWriter output)
    {
        while (input.ReadLine() is { } line)
        {
            if (line.Length == 0)
            {
                continue;
            }
            LevelRunResult result;
            LevelRunJob job;
            try
            {
                job = LevelRunJob.FromLine(line);
            }
            catch (Exception ex) when (ex is FormatException or System.Text.Json.JsonException or InvalidOperationException or NullReferenceException)
            {
                // The id could not be read, so "?" takes its place. The pool looks for the ids it
                // sent and adds a failure of its own for a job left unanswered.
                output.WriteLine(LevelRunResult.Failure("?", $"the job cannot be read: {ex.Message}").ToLine());
                continue;
            }
            try
            {
                result = Play(job);
            }
            catch (Exception ex) when (ex is IOException or InvalidOperationException or UnauthorizedAccessException)
            {
                // Turns the exception into this job's result, so the jobs after it are still
                // played.
                result = LevelRunResult.Failure(job.Id, $"the run stopped: {ex.GetType().Name}: {ex.Message}");
            }
            output.WriteLine(result.ToLine());
            // Sends each result at once: if the pool has to kill this worker later, the lines
            // already written still reach it.
            output.Flush();
        }
        return ExitCodes.Success;
    }

    /// <summary>Plays one job in this process.</summary>
    public static LevelRunResult Play(LevelRunJob job)
    {
        Scenario written;
        try
        {
            written = Scenario.Parse(job.ScenarioJson);
        }
        catch (Exception ex) when (ex is FormatException or System.Text.Json.JsonException)
        {
            return LevelRunResult.Failure(job.Id, $"scenario refused: {ex.Message}");
        }
        // The latest end of any action, which need not belong to the last one listed: one at 2 s
        // lasting 0.5 s and one at 1 s lasting 3 s give 4. Stays 0 without actions.
        var lastAction = 0.0;
        foreach (var a in written.Actions)
        {
            lastAction = Math.Max(lastAction, a.At + a.Duration);
        }
        // The stop condition the scenario was written with is replaced by the watcher's event; the time limit stays a
        // safety net a little beyond the job's own.
        var scenario = new Scenario
        {
            Scene = written.Scene,
            Level = written.Level,
            Seed = written.Seed,
            Saved = written.Saved,
            ScreenWidth = written.ScreenWidth,
            ScreenHeight = written.ScreenHeight,
            Actions = written.Actions,
            ExpectedStars = written.ExpectedStars,
            Services = written.Services,
            Until = new ScenarioUntil(null, StopEvent, new Dictionary<string, string>(), (float)(job.Timeout + job.AfterWin + 1)),
        };
        // Collects complaints about the service options and whatever the run writes to standard
        // error; the text explains a run that fails.
        var errors = new StringWriter();
        if (!ServiceOptions.TryReadForHost(scenario, null, errors, out var services))
        {
            return LevelRunResult.Failure(job.Id, errors.ToString().Trim());
        }
        // Set inside the host's callback. Still null afterwards means the host returned before it
        // got that far, which is reported as a run that did not start.
        RunWatch? watch = null;
        int exit;
        // Console.Error belongs to the whole process, so it is put back in the finally block
        // before the next job. Two calls of Play at the same time would mix their messages.
        var stderr = Console.Error;
        try
        {
            Console.SetError(errors);
            exit = HeadlessHost.Run(new HeadlessOptions
            {
                Scenario = scenario,
                Assemblies = GameAssemblies.All,
                ConsoleLog = false,
            }, runtime =>
            {
                runtime.GetSystem<OutsideServices>().Options = services;
                watch = runtime.GetSystem<RunWatch>();
                watch.Start(runtime, job, lastAction);
            });
        }
        finally
        {
            Console.SetError(stderr);
        }
        if (watch is null)
        {
            return LevelRunResult.Failure(job.Id, $"the run did not start (exit {exit}): {errors.ToString().Trim()}");
        }
        // The exit code and the collected text are used just when the watch never stopped the run;
        // otherwise the result comes from what the watch saw.
        return watch.Result(job.Id, exit, errors.ToString().Trim());
    }

    /// <summary>Watches one run: its status, goals, throws and errors, whether everything rests, and colliders that move.</summary>
    private sealed class RunWatch : IFrameSystem, ILogSink
    {
        /// <summary>Seconds everything must be at rest, after the last action, before a run ends as asleep.</summary>
        private const double RestTime = 1.0;

        /// <summary>Seconds after the start at which the colliders' poses are taken, once the scene has settled.</summary>
        private const double MotionFrom = 1.0;

        /// <summary>Distance (world units) or angle (radians) a collider must move by itself to count as moving.</summary>
        private const float MotionDistance = 0.05f, MotionAngle = 0.05f;

        /// <summary>
        /// Set by Start; EndOfFrame reads it and cannot work before that.
        /// </summary>
        private LevelRunJob job = null!;
        private double lastAction;
        /// <summary>
        /// Null while the run is undecided. The first win or loss stays, and later status events do
        /// not change it.
        /// </summary>
        private RunOutcome? outcome;
        private int? stars;
        private double? winTime;
        /// <summary>
        /// The time at which the present rest began, or -1 while something moves or actions are
        /// still to come.
        /// </summary>
        private double restingSince = -1;
        private int goals, thrown, errorCount;
        private readonly List<string> errorMessages = [];
        private readonly List<int> rows = [];
        private HashSet<string>? defeatPaths;
        /// <summary>
        /// Set once, together with a final outcome; Result takes a run without it as failed.
        /// </summary>
        private bool stopped;
        private double now;
        private string? moved;
        private string? awakeAtEnd;
        private readonly List<Collider> colliders = [];
        private readonly List<RigidBody> bodies = [];
        private readonly List<ClothActor> cloths = [];
        /// <summary>
        /// Reference poses, taken once per scene by WatchMotion and kept, so slow drift adds up
        /// against them.
        /// </summary>
        private readonly Dictionary<Collider, (Vector3 Position, Quaternion Rotation)> poses = [];
        /// <summary>
        /// Poses from the last collider pass of Awake, overwritten each time, so they show movement
        /// between two passes.
        /// </summary>
        private readonly Dictionary<Collider, (Vector3 Position, Quaternion Rotation)> lastPoses = [];
        /// <summary>
        /// The scene that poses was taken from; another active scene means they must be taken
        /// again.
        /// </summary>
        private Scene? posesOf;

        /// <summary>
        /// Must run before the first frame, or early events are missed and EndOfFrame has no job.
        /// The runtime must have a report.
        /// </summary>
        public void Start(Runtime runtime, LevelRunJob job, double lastAction)
        {
            this.job = job;
            this.lastAction = lastAction;
            runtime.Logger.AddSink(this);
            runtime.Report!.Recorded += OnRecorded;
        }

        /// <summary>
        /// Counts every error but keeps the first three messages, so ErrorMessages can be shorter
        /// than Errors.
        /// </summary>
        public void Write(LogLevel level, string message)
        {
            if (level == LogLevel.Error)
            {
                errorCount++;
                if (errorMessages.Count < 3)
                {
                    errorMessages.Add(message);
                }
            }
        }

        /// <summary>
        /// Throws, goals and errors go on being counted after a win, while the status cases need an
        /// undecided outcome: a defeat during the after-win time does not undo the victory.
        /// </summary>
        private void OnRecorded(ReportEvent e)
        {
            switch (e.Type)
            {
                case "status" when outcome is null && e["value"] as string == "Victory":
                    outcome = RunOutcome.Victory;
                    stars = e["stars"] is int n ? n : null;
                    winTime = e.RealTime;
                    break;
                case "status" when outcome is null && e["value"] as string == "Defeat":
                    outcome = RunOutcome.Defeat;
                    break;
                case "tapeThrown":
                    thrown++;
                    // A throw without a row count still adds to thrown, so Rows can hold fewer
                    // entries than Thrown.
                    if (e["rows"] is int rowCount)
                    {
                        rows.Add(rowCount);
                    }
                    break;
                case "triggerFired" when e["object"] is string path && !IsDefeatTrigger(path):
                    // Counts events, not different goals: a trigger that is reported twice adds 2.
                    goals++;
                    break;
            }
        }

        /// <summary>
        /// Builds the set of defeat paths when the first trigger fires, as the scene is loaded by
        /// then, and reuses it for the rest of the run.
        /// </summary>
        private bool IsDefeatTrigger(string path)
        {
            if (defeatPaths is null)
            {
                defeatPaths = new HashSet<string>(StringComparer.Ordinal);
                var flows = new List<FlowManager>();
                foreach (var root in SceneManager.ActiveScene.RootObjects)
                {
                    root.GetComponentsInChildren(flows, includeInactive: true);
                }
                foreach (var flow in flows)
                {
                    foreach (var t in flow.defeatTriggers)
                    {
                        AddDefeat(t);
                    }
                }
            }
            return defeatPaths.Contains(path);
        }

        private void AddDefeat(BaseGameTrigger? trigger)
        {
            // Add returns false for a path already in the set, which also ends the recursion when
            // groups contain each other. A group with two plain members adds three paths: its own
            // and theirs.
            if (trigger is null || !defeatPaths!.Add(trigger.SceneObject.Path))
            {
                return;
            }
            if (trigger is BaseGameTriggerGroup group)
            {
                foreach (var member in group.tapeTriggers)
                {
                    AddDefeat(member);
                }
            }
        }

        public void EndOfFrame()
        {
            // The host may play more frames after the stop event; returning here keeps the outcome
            // and the end time as they were and raises the event once.
            if (stopped)
            {
                return;
            }
            now = Time.RealTimeAsDouble;
            // One moving collider is enough, so the watching ends with the first.
            if (job.WatchMotion && moved is null)
            {
                WatchMotion();
            }
            // A win at 4.2 s with 3 s after it stops at the first frame from 7.2 s on, even past
            // the job's timeout; the scenario's own limit leaves room for that. A run that watches
            // motion does not end at rest, since a collider may start to move late. The 1e-6
            // accepts a frame time that rounding left just short.
            bool stop = outcome switch
            {
                RunOutcome.Victory => now >= winTime!.Value + job.AfterWin - 1e-6,
                RunOutcome.Defeat => true,
                _ => now >= job.Timeout - 1e-6 || (!job.WatchMotion && AllResting()),
            };
            if (stop)
            {
                stopped = true;
                // Keeps a win or loss. Otherwise the clock decides, so a run that comes to rest
                // exactly at its limit counts as Timeout.
                outcome ??= now >= job.Timeout - 1e-6 ? RunOutcome.Timeout : RunOutcome.Asleep;
                awakeAtEnd = outcome == RunOutcome.Timeout ? Awake() : null;
                Report.Emit(StopEvent);
            }
        }

        /// <summary>True once every action was played and every body and strip has been at rest for <see cref="RestTime"/>.</summary>
        private bool AllResting()
        {
            // Any movement starts the wait over. If the last action ends at 4.0 s and all is still
            // from 4.1 s, the run ends as asleep at about 5.1 s.
            if (now < lastAction + 0.1 || !EverythingAsleep())
            {
                restingSince = -1;
                return false;
            }
            if (restingSince < 0)
            {
                restingSince = now;
            }
            return now - restingSince >= RestTime;
        }

        private bool EverythingAsleep() => Awake() is null;

        /// <summary>The path of something still moving, or null when everything rests.</summary>
        private string? Awake()
        {
            var scene = SceneManager.ActiveScene;
            // The lists are fields reused from frame to frame, so they are emptied before they are
            // filled.
            bodies.Clear();
            cloths.Clear();
            foreach (var root in scene.RootObjects)
            {
                RigidBody.Collect(root, bodies, includeInactive: false);
                root.GetComponentsInChildren(cloths);
            }
            foreach (var b in bodies)
            {
                // Kinematic bodies are left to the velocity test further down.
                if (!b.IsKinematic && !b.IsSleeping)
                {
                    return b.SceneObject.Path;
                }
            }
            foreach (var c in cloths)
            {
                // A strip without a solver cloth does not match the pattern and counts as at rest.
                if (c.SolverCloth is { IsAsleep: false })
                {
                    return c.SceneObject.Path;
                }
            }
            // A level whose props keep moving (kinematic bodies, animated or turning colliders) never comes to rest; its
            // run goes on to the time limit.
            foreach (var b in bodies)
            {
                // The lengths are squared, so 1e-6 stands for a speed of 0.001 per second.
                if (b.IsKinematic && (b.Velocity.LengthSquared() > 1e-6f || b.AngularVelocity.LengthSquared() > 1e-6f))
                {
                    return b.SceneObject.Path;
                }
            }
            colliders.Clear();
            foreach (var root in scene.RootObjects)
            {
                root.GetComponentsInChildren(colliders);
            }
            // Remembers the first mover while the loop runs on, because every collider's last pose
            // must be brought up to date; returning early would leave old poses for the next
            // comparison.
            string? moving = null;
            foreach (var c in colliders)
            {
                var pose = (c.Transform.Position, c.Transform.Rotation);
                // A collider seen for the first time has no last pose and does not count as
                // moving. The limits are about 0.0001 units and 0.001 radians between passes. Abs
                // is needed because a quaternion and its negative are the same rotation.
                if (lastPoses.TryGetValue(c, out var last) && moving is null
                    && (Vector3.DistanceSquared(last.Position, pose.Position) > 1e-8f || MathF.Abs(Quaternion.Dot(last.Rotation, pose.Rotation)) < 1 - 1e-7f))
                {
                    moving = c.SceneObject.Path;
                }
                lastPoses[c] = pose;
            }
            return moving;
        }

        private void WatchMotion()
        {
            if (now < MotionFrom)
            {
                return;
            }
            var scene = SceneManager.ActiveScene;
            // The first pass after MotionFrom, or after a change of scene, just takes the poses;
            // comparing begins a frame later. Colliders that appear afterwards are not in poses
            // and are not watched.
            if (!ReferenceEquals(scene, posesOf))
            {
                posesOf = scene;
                poses.Clear();
                var found = new List<Collider>();
                foreach (var root in scene.RootObjects)
                {
                    root.GetComponentsInChildren(found);
                }
                foreach (var c in found)
                {
                    poses[c] = (c.Transform.Position, c.Transform.Rotation);
                }
                return;
            }
            foreach (var (c, pose) in poses)
            {
                // A collider destroyed since the poses were taken has not moved by itself, so it
                // is passed over.
                if (!c.SceneObject.Exists)
                {
                    continue;
                }
                var p = c.Transform.Position;
                var q = c.Transform.Rotation;
                // The angle between two rotations is twice the arc cosine of their dot product: a
                // turn of 0.06 gives a dot of cos 0.03 and comes back as 0.06, above the limit.
                // The clamp stops a dot rounded to just over 1 from giving NaN, which no
                // comparison would catch.
                float angle = 2f * MathF.Acos(Math.Clamp(MathF.Abs(Quaternion.Dot(q, pose.Rotation)), 0f, 1f));
                if (Vector3.Distance(p, pose.Position) > MotionDistance || angle > MotionAngle)
                {
                    moved = c.SceneObject.Path;
                    return;
                }
            }
        }

        /// <summary>
        /// Call it after the host has returned. If the host ended by itself, an outcome already
        /// seen is dropped and the run is reported as failed with the exit code and the collected
        /// text.
        /// </summary>
        public LevelRunResult Result(string id, int exit, string problems)
        {
            if (!stopped)
            {
                return LevelRunResult.Failure(id, $"the run ended before the checker stopped it (exit {exit}){(problems.Length > 0 ? ": " + problems : "")}");
            }
            return new LevelRunResult
            {
                Id = id,
                Outcome = outcome!.Value,
                Stars = stars,
                WinTime = winTime,
                EndTime = now,
                GoalsFired = goals,
                Thrown = thrown,
                Rows = rows,
                Errors = errorCount,
                ErrorMessages = errorMessages,
                Moved = moved,
                Awake = awakeAtEnd,
            };
        }
    }
}

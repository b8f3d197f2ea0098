/*
 * Forwards game events to two outside services, analytics and attribution, after an optional
 * diagnostic report. The level methods meet in Progress, which builds the names and picks the
 * status, and the internal advertisement methods meet in TrackAd, which picks an action for each
 * service. Design events go straight to both services, with DesignId joining their parts for
 * analytics. The report comes before the services are looked up, so a call made while there are
 * none is still reported and then ends.
 */
using System.Globalization;
using TapeToss.Engine.Hosting;
using TapeToss.Engine.Logging;
using Tolvan.Services;

public static partial class TolvanSDK
{
    /// <summary>
    /// Turns one tracking call into an analytics event and an attribution event, the analytics event first. Keeps
    /// nothing and validates nothing; absent strings go through as they are.
    /// </summary>
    /// <remarks>Main thread only.</remarks>
    public static class Tracking
    {
        /// <summary>Level progress.</summary>
        public enum ProgressEvent
        {
            /// <summary>The level started.</summary>
            Start = 0,
            /// <summary>The level was lost.</summary>
            Fail = 1,
            /// <summary>The level was won.</summary>
            Complete = 2,
        }

        /// <summary>What happened to an advertisement.</summary>
        public enum AdEvent
        {
            /// <summary>Loaded.</summary>
            Load = 0,
            /// <summary>Opened.</summary>
            Open = 1,
            /// <summary>Closed.</summary>
            Close = 2,
            /// <summary>Clicked.</summary>
            Click = 3,
            /// <summary>Shown.</summary>
            Show = 4,
        }

        /// <summary>Level start: <see cref="TrackProgress"/> with <see cref="ProgressEvent.Start"/>.</summary>
        public static void TrackLevelStart(int level, string? param1, string? param2)
        {
            // Goes on to Progress directly and not through TrackProgress, so one call leaves one
            // report record, under this method's own name. In Progress param1 serves as the event
            // name and param2 as its details.
            ReportLevel(nameof(TrackLevelStart), level, param1, param2);
            Progress(ProgressEvent.Start, level, param1, param2);
        }

        /// <summary>Level won: <see cref="TrackProgress"/> with <see cref="ProgressEvent.Complete"/>.</summary>
        public static void TrackLevelComplete(int level, string? param1, string? param2)
        {
            ReportLevel(nameof(TrackLevelComplete), level, param1, param2);
            // A win is "finish" in the log line and LevelFinish for attribution; analytics keeps
            // the word Complete.
            Progress(ProgressEvent.Complete, level, param1, param2);
        }

        /// <summary>Level lost: <see cref="TrackProgress"/> with <see cref="ProgressEvent.Fail"/>.</summary>
        public static void TrackLevelFail(int level, string? param1, string? param2)
        {
            ReportLevel(nameof(TrackLevelFail), level, param1, param2);
            Progress(ProgressEvent.Fail, level, param1, param2);
        }

        /// <summary>
        /// Level progress named "Level_{level}": the log line "Track Progress:" with its label, an analytics
        /// progression event with one name (or three when <paramref name="eventName"/> is not empty) and the matching
        /// attribution level event, whose element name is <paramref name="eventName"/> or, when that is absent, the
        /// level name.
        /// </summary>
        public static void TrackProgress(ProgressEvent progressEvent, int level, string? eventName, string? details)
        {
            // Tested first because the fields are built as arguments: with reporting off, none of
            // them is made.
            if (Report.Enabled)
            {
                // The event is written as its number, so a win appears as 2; TrackAd writes the
                // name of its event instead.
                Report.Emit(ReportEvents.Track, ("operation", nameof(TrackProgress)), ("progressEvent", (int)progressEvent), ("level", level),
                    ("eventName", eventName), ("details", details));
            }
            Progress(progressEvent, level, eventName, details);
        }

        /// <summary>A design event given by its name.</summary>
        public static void TrackEvent(string? eventName)
        {
            if (Report.Enabled)
            {
                Report.Emit(ReportEvents.Track, ("operation", nameof(TrackEvent)), ("eventName", eventName));
            }
            var services = OutsideServices.CurrentOrNull;
            // Without services the call returns without an exception, and nothing is queued to be
            // sent later.
            if (services == null)
            {
                return;
            }
            // The bare name is the whole identifier here: "shop" stays "shop", whereas the
            // overload with four parts sends "shop:::" when the other three are null.
            services.Analytics.AddDesignEvent(eventName);
            services.Attribution.PublishEvent(eventName);
        }

        /// <summary>A design event "eventName:category:element:action", and the attribution event given by those details.</summary>
        public static void TrackEvent(string? eventName, string? category, string? element, string? action)
        {
            if (Report.Enabled)
            {
                Report.Emit(ReportEvents.Track, ("operation", nameof(TrackEvent)), ("eventName", eventName), ("category", category),
                    ("element", element), ("action", action));
            }
            var services = OutsideServices.CurrentOrNull;
            if (services == null)
            {
                return;
            }
            services.Analytics.AddDesignEvent(DesignId(eventName, category, element, action));
            // Attribution gets the four parts separately, so a colon inside one of them does not
            // blur where it ends, as it does in the joined identifier.
            services.Attribution.PublishEvent(eventName, category, element, action);
        }

        /// <summary>A counted design event, and an attribution custom user event with the value as a count.</summary>
        public static void TrackEventCount(string? eventName, string? category, string? element, string? action, float value)
        {
            if (Report.Enabled)
            {
                Report.Emit(ReportEvents.Track, ("operation", nameof(TrackEventCount)), ("eventName", eventName), ("category", category),
                    ("element", element), ("action", action), ("value", value));
            }
            var services = OutsideServices.CurrentOrNull;
            if (services == null)
            {
                return;
            }
            // Analytics gets a bare number without a unit. A count and a duration sent under the
            // same four parts therefore arrive there in the same form; only the attribution call
            // below tells them apart.
            services.Analytics.AddDesignEvent(DesignId(eventName, category, element, action), value);
            services.Attribution.PublishCustomUserEvent(eventName, category, element, action, value, AttributionUnit.Count);
        }

        /// <summary>A timed design event, and an attribution custom user event with the value in seconds.</summary>
        public static void TrackEventDuration(string? eventName, string? category, string? element, string? action, double value)
        {
            if (Report.Enabled)
            {
                Report.Emit(ReportEvents.Track, ("operation", nameof(TrackEventDuration)), ("eventName", eventName), ("category", category),
                    ("element", element), ("action", action), ("value", value));
            }
            var services = OutsideServices.CurrentOrNull;
            if (services == null)
            {
                return;
            }
            // The analytics call takes a float, so large or fine values lose digits: 16777217
            // seconds become 16777216. Attribution receives the full double.
            services.Analytics.AddDesignEvent(DesignId(eventName, category, element, action), (float)value);
            services.Attribution.PublishCustomUserEvent(eventName, category, element, action, value, AttributionUnit.Seconds);
        }

        /// <summary>An interstitial event; for the SDK's own use.</summary>
        internal static void TrackInterstitial(AdEvent adEvent, string? sdkName, string? newtwork, string? placement) =>
            TrackAd(nameof(TrackInterstitial), AnalyticsAdType.Interstitial, AttributionAdFormat.Interstitial, adEvent, sdkName, newtwork, placement);

        /// <summary>A rewarded-video event; for the SDK's own use.</summary>
        internal static void TrackRewarded(AdEvent adEvent, string? sdkName, string? newtwork, string? placement) =>
            TrackAd(nameof(TrackRewarded), AnalyticsAdType.RewardedVideo, AttributionAdFormat.RewardedVideo, adEvent, sdkName, newtwork, placement);

        /// <summary>A banner event; for the SDK's own use.</summary>
        internal static void TrackBanner(AdEvent adEvent, string? sdkName, string? newtwork, string? placement) =>
            TrackAd(nameof(TrackBanner), AnalyticsAdType.Banner, AttributionAdFormat.Banner, adEvent, sdkName, newtwork, placement);

        /// <summary>
        /// A value outside the enum, such as a cast integer, gives Undefined rather than an
        /// exception, so Progress still sends the analytics event for it.
        /// </summary>
        private static AnalyticsProgressionStatus GetGameAnalyticsStatus(ProgressEvent progressEvent) => progressEvent switch
        {
            ProgressEvent.Start => AnalyticsProgressionStatus.Start,
            ProgressEvent.Fail => AnalyticsProgressionStatus.Fail,
            ProgressEvent.Complete => AnalyticsProgressionStatus.Complete,
            _ => AnalyticsProgressionStatus.Undefined,
        };

        /// <summary>
        /// Shared end of the three level methods and TrackProgress. It writes no report record, as
        /// its callers have done so. For level 7 won, without an event name, it logs "Track
        /// Progress:finish", sends analytics Complete with "Level_7", and sends attribution
        /// LevelFinish with "Level_7" as both element and level name.
        /// </summary>
        private static void Progress(ProgressEvent progressEvent, int level, string? eventName, string? details)
        {
            // The invariant culture keeps the name the same on every device; a negative level
            // would otherwise take the minus sign of the user's culture.
            var levelName = "Level_" + level.ToString(CultureInfo.InvariantCulture);
            // Only null falls back to the level name. The analytics branch below tests for null or
            // empty, so the two services can treat an empty event name differently.
            var elementName = eventName ?? levelName;
            // One switch yields both the log label and the attribution kind, so a new progress
            // value needs an arm here and another in GetGameAnalyticsStatus. The cast on the last
            // arm makes the kind nullable for the whole switch.
            var (label, kind) = progressEvent switch
            {
                ProgressEvent.Start => ("start", AttributionProgression.LevelStart),
                ProgressEvent.Fail => ("fail", AttributionProgression.LevelFail),
                ProgressEvent.Complete => ("finish", AttributionProgression.LevelFinish),
                _ => ("", (AttributionProgression?)null),
            };
            // Logged before the services are looked up, so the line appears even when no event can
            // be sent.
            Log.Info("Track Progress:" + label);
            var services = OutsideServices.CurrentOrNull;
            if (services == null)
            {
                return;
            }
            var status = GetGameAnalyticsStatus(progressEvent);
            // Without an event name the details are not sent either: they only travel as the third
            // name, after the level name and the event name.
            if (string.IsNullOrEmpty(eventName))
            {
                services.Analytics.AddProgressionEvent(status, levelName);
            }
            else
            {
                services.Analytics.AddProgressionEvent(status, levelName, eventName, details);
            }
            // An unknown progress value has no kind, so attribution gets nothing while analytics
            // has already received its Undefined status.
            if (kind is { } k)
            {
                services.Attribution.PublishProgression(k, elementName, levelName);
            }
        }

        /// <summary>
        /// Common path of interstitial, rewarded and banner events. The type and the format name
        /// the same kind of advertisement for the two services, so a caller must pass a matching
        /// pair. Each service has its own switch because they do not take the same set of events.
        /// </summary>
        private static void TrackAd(string operation, AnalyticsAdType adType, AttributionAdFormat format, AdEvent adEvent,
            string? sdkName, string? newtwork, string? placement)
        {
            if (Report.Enabled)
            {
                Report.Emit(ReportEvents.Track, ("operation", operation), ("adEvent", adEvent.ToString()), ("sdkName", sdkName),
                    ("network", newtwork), ("placement", placement));
            }
            var services = OutsideServices.CurrentOrNull;
            if (services == null)
            {
                return;
            }
            // Null means that analytics is not told. This holds for Open and Close in all formats
            // and for Show of a banner, so an interstitial that is shown, opened and closed gives
            // one analytics event, Show, but three attribution events.
            AnalyticsAdAction? action = adEvent switch
            {
                AdEvent.Load => AnalyticsAdAction.Loaded,
                AdEvent.Click => AnalyticsAdAction.Clicked,
                AdEvent.Show when format != AttributionAdFormat.Banner => AnalyticsAdAction.Show,
                _ => null,
            };
            if (action is { } a)
            {
                // Analytics is given the SDK name and the placement; the network name goes only to
                // the report and to attribution.
                services.Analytics.AddAdEvent(a, adType, sdkName, placement);
            }
            // All five events have an action here whatever the format, so only a value outside the
            // enum is dropped.
            AttributionAdAction? attributionAction = adEvent switch
            {
                AdEvent.Load => AttributionAdAction.Load,
                AdEvent.Open => AttributionAdAction.Open,
                AdEvent.Close => AttributionAdAction.Close,
                AdEvent.Click => AttributionAdAction.Click,
                AdEvent.Show => AttributionAdAction.Show,
                _ => null,
            };
            if (attributionAction is { } b)
            {
                services.Attribution.PublishAd(format, b, sdkName, newtwork, placement);
            }
        }

        /// <summary>
        /// Null parts format as empty text and keep their place: "shop", null, "coin", "buy" gives
        /// "shop::coin:buy". The position of each part thus stays fixed as long as no part contains
        /// a colon.
        /// </summary>
        private static string DesignId(string? eventName, string? category, string? element, string? action) =>
            string.Format(CultureInfo.InvariantCulture, "{0}:{1}:{2}:{3}", eventName, category, element, action);

        /// <summary>
        /// Records the two strings under the neutral keys param1 and param2, as the level methods
        /// name them, while TrackProgress records the same two values as eventName and details.
        /// </summary>
        private static void ReportLevel(string operation, int level, string? param1, string? param2)
        {
            if (Report.Enabled)
            {
                Report.Emit(ReportEvents.Track, ("operation", operation), ("level", level), ("param1", param1), ("param2", param2));
            }
        }
    }
}

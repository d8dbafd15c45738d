/*
 * Holds the first content of a data folder as three JSON texts: remote configuration values, the
 * cross-promotion list and the house adverts. Nothing here parses them, so a typing mistake
 * compiles and shows only when a text is read. The promotion list is in the wire format that
 * PromotionSource reads, with capitalised names, while the advert text uses camel case, the naming
 * policy of ServerJson. All four listed games have Platform 0, so PromotionApi answers a request
 * for platform 1 with an empty App list, and a request from games.outgrow.pebbledrift with the
 * other three. The addresses lie under .invalid, a domain reserved never to resolve.
 */
namespace Outgrow.Server;

/// <summary>The settings a new data folder starts with: the game's remote defaults, four fictional studio games, house adverts.</summary>
internal static class SampleData
{
    /// <summary>
    /// A flat object whose values are plain numbers and booleans, not quoted strings; keep the type
    /// of a value when changing it, because a JSON reader treats 1 and "1" as different kinds. The
    /// raw string drops the indentation that its closing quotes have, so the text starts at the
    /// left margin. The blank line before those quotes is part of the value: it makes the text end
    /// in a line break after the last brace. The two texts below are laid out in the same way, and
    /// being constants, all of them change only with a new build.
    /// </summary>
    public const string RemoteConfigJson = """
        {
          "config_show_rate_game": 1000,
          "next_reward_end_game_user_lose_it": true,
          "config_max_day_send_revenue": 1,
          "min_value_revenue": 1
        }

        """;

    // Creatives given as bare file names are served from the creatives folder and sent as absolute addresses.
    public const string PromotionJson = """
        {
          "PackageName": "games.outgrow.arena",
          "Name": "Outgrow",
          "Description": "Hunt, grow, be the last one standing.",
          "Icon": "",
          "Bonus": "",
          "Platform": 0,
          "Url": "https://games.invalid/outgrow?src=promo",
          "App": [
            {
              "Version": 1, "Id": 1, "PackageName": "games.outgrow.pebbledrift", "Name": "Pebble Drift",
              "Description": "Skip pebbles across a lake that never ends.", "Icon": "", "Bonus": "", "Platform": 0,
              "Url": "https://games.invalid/pebble-drift?src=promo", "Creative": "promo-pebble-drift.png", "Type": 0
            },
            {
              "Version": 1, "Id": 2, "PackageName": "games.outgrow.lanternhop", "Name": "Lantern Hop",
              "Description": "Light the way from roof to roof.", "Icon": "", "Bonus": "", "Platform": 0,
              "Url": "https://games.invalid/lantern-hop?src=promo", "Creative": "promo-lantern-hop.png", "Type": 2
            },
            {
              "Version": 1, "Id": 3, "PackageName": "games.outgrow.mossquarry", "Name": "Moss Quarry",
              "Description": "Dig, sort and stack the softest stones.", "Icon": "", "Bonus": "", "Platform": 0,
              "Url": "https://games.invalid/moss-quarry?src=promo", "Creative": "promo-moss-quarry.png", "Type": 0
            },
            {
              "Version": 1, "Id": 4, "PackageName": "games.outgrow.kettlerally", "Name": "Kettle Rally",
              "Description": "Race teapots down the kitchen table.", "Icon": "", "Bonus": "", "Platform": 0,
              "Url": "https://games.invalid/kettle-rally?src=promo", "Creative": "promo-kettle-rally.png", "Type": 2
            }
          ]
        }

        """;

    // fillRate 0..1, latencyMs before the answer, failureRate 0..1 of answers that fail with 503, revenue in US dollars.
    public const string AdsJson = """
        {
          "network": "house",
          "formats": {
            "interstitial": {
              "fillRate": 1, "latencyMs": 0, "failureRate": 0, "revenue": 0.012,
              "durationSeconds": 5, "skippableAfterSeconds": 3, "clickUrl": "https://games.invalid/pebble-drift?src=ad",
              "creatives": [ { "file": "ad-interstitial.png", "type": 0 } ]
            },
            "video_reward": {
              "fillRate": 1, "latencyMs": 0, "failureRate": 0, "revenue": 0.025,
              "durationSeconds": 15, "skippableAfterSeconds": 0, "clickUrl": "https://games.invalid/lantern-hop?src=ad",
              "creatives": [ { "file": "ad-video-reward.png", "type": 2 } ]
            },
            "interstitial_reward": {
              "fillRate": 1, "latencyMs": 0, "failureRate": 0, "revenue": 0.018,
              "durationSeconds": 10, "skippableAfterSeconds": 0, "clickUrl": "https://games.invalid/moss-quarry?src=ad",
              "creatives": [ { "file": "ad-video-reward.png", "type": 2 } ]
            },
            "banner": {
              "fillRate": 1, "latencyMs": 0, "failureRate": 0, "revenue": 0.0008,
              "durationSeconds": 30, "skippableAfterSeconds": 0, "clickUrl": "https://games.invalid/kettle-rally?src=ad",
              "creatives": [ { "file": "ad-banner.png", "type": 0 } ]
            },
            "app_open": {
              "fillRate": 1, "latencyMs": 0, "failureRate": 0, "revenue": 0.01,
              "durationSeconds": 5, "skippableAfterSeconds": 2, "clickUrl": "https://games.invalid/pebble-drift?src=open",
              "creatives": [ { "file": "ad-app-open.png", "type": 0 } ]
            },
            "mrec": {
              "fillRate": 1, "latencyMs": 0, "failureRate": 0, "revenue": 0.002,
              "durationSeconds": 30, "skippableAfterSeconds": 0, "clickUrl": "https://games.invalid/moss-quarry?src=mrec",
              "creatives": [ { "file": "ad-mrec.png", "type": 0 } ]
            }
          }
        }

        """;
}

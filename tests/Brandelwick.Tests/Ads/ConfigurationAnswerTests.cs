/*
 * Feeds the game hand-written configuration answers through FixedAnswerServer and checks which
 * ids, caps and switch value it ends up with. StartWorld gives the service object ids that begin
 * with "scene-", so a test can tell an id that was left alone from one the answer filled in. The
 * tests then wait for a sign that the answer was handled, either a log line or RunUntilAnswered,
 * before they look at the preferences and ids.
 */
using Brandelwick.Engine;

namespace Brandelwick.Tests.Ads;

/// <summary>The configuration answer, served by a plain loopback server, and what it does to the ids and the switch.</summary>
public sealed class ConfigurationAnswerTests
{
    /// <summary>
    /// The values all differ from one another, so an id stored in the wrong field is noticed.
    /// </summary>
    private const string Ids = "\"name\":\"Brandelwick\",\"admob_init\":\"int-A\",\"admob_rewarded\":\"rew-A\",\"unity_appid\":\"app-A\",\"unity_init\":\"sint-A\",\"unity_reward\":\"srew-A\"";
    /// <summary>
    /// An entry for another token with the switch on and "cb" for each id, so applying it by
    /// mistake would show in both.
    /// </summary>
    private const string Other = "{\"token_no\":\"5208\",\"name\":\"City Bus\",\"admob_init\":\"cb\",\"admob_rewarded\":\"cb\",\"unity_appid\":\"cb\",\"unity_init\":\"cb\",\"unity_reward\":\"cb\",\"start_ad\":true}";

    /// <summary>
    /// The status goes in as raw JSON: "200" gives a number, while "\"200\"" gives a text, which
    /// the handler does not accept as success.
    /// </summary>
    private static string Answer(string status, params string[] entries) => "{\"status\":" + status + ",\"data\":[" + string.Join(",", entries) + "]}";
    /// <summary>
    /// Token and start_ad are raw JSON as well, so a row picks their type by its quotes: "7341" is
    /// a number, "\"7341\"" a text.
    /// </summary>
    private static string Entry(string token, string startAd, string ids = Ids) => "{\"token_no\":" + token + "," + ids + ",\"start_ad\":" + startAd + "}";

    private const string NotJson = "Game details answer is not JSON; adverts stay as they are";

    /// <summary>
    /// A switch of 1 with the text "false" is intended: just the literal false turns adverts off.
    /// Rows that keep "scene-int" and 0 are those in which no entry was applied. The HTTP status
    /// does not decide this, since a 500 with a good body counts like a 200.
    /// </summary>
    public static TheoryData<string, int, string, int, string, string?, string?> Answers => new()
    {
        // description, HTTP status, body, switch afterwards, interstitial id afterwards, switch log line, the handler's
        // first line (null: the answer read back as JSON)
        { "on", 200, Answer("200", Other, Entry("\"7341\"", "true")), 1, "int-A", "1111111111111", null },
        { "literal false", 200, Answer("200", Entry("\"7341\"", "false")), 0, "int-A", "0000000000000", null },
        { "text false", 200, Answer("200", Entry("\"7341\"", "\"false\"")), 1, "int-A", "1111111111111", null },
        { "number token", 200, Answer("200", Entry("7341", "true")), 1, "int-A", "1111111111111", null },
        { "quoted token", 200, Answer("200", Entry("\"\\\"7341\\\"\"", "true")), 1, "int-A", "1111111111111", null },
        { "status as text", 200, Answer("\"200\"", Entry("\"7341\"", "true")), 0, "scene-int", null, null },
        { "empty data", 200, Answer("200"), 0, "scene-int", null, null },
        { "no match", 200, Answer("200", Other, Entry("\"7342\"", "true")), 0, "scene-int", null, null },
        { "error status with an answer", 500, Answer("200", Entry("\"7341\"", "true")), 1, "int-A", "1111111111111", null },
        { "error status with a message", 404, "{\"status\":404,\"message\":\"no such game\"}", 0, "scene-int", null, null },
        { "not json", 200, "<html>down for maintenance</html>", 0, "scene-int", null, NotJson },
        { "no data", 200, "{\"status\":200}", 0, "scene-int", null, null },
        { "repeated member", 200, Answer("200", "{\"token_no\":\"7341\",\"token_no\":\"7341\"," + Ids + ",\"start_ad\":true}"), 0, "scene-int", null, NotJson },
    };

    [Theory]
    [MemberData(nameof(Answers))]
    public void Answer_sets_the_ids_and_the_switch(string description, int status, string body, int isads, string interstitialId, string? switchLine, string? handled)
    {
        using var server = new FixedAnswerServer(status, body);
        using var world = StartWorld(server.BaseAddress);

        // Waits for the handler's own first line, so an answer left unhandled fails the row.
        handled ??= System.Text.Json.Nodes.JsonNode.Parse(body)!.ToJsonString();
        world.RunUntil(() => world.Count(handled) > 0);
        world.Host.Step(2);

        // The fallback of -1 tells a switch that was never written from one written as 0, which
        // the rows expect even when the answer is not applied.
        Assert.True(Prefs.GetInt(Keys.isads, -1) == isads, description);
        Assert.Equal(interstitialId, ServerDataManager.Instance!.AdmobIntId);
        int onLines = world.Count("1111111111111"), offLines = world.Count("0000000000000");
        // Adding the two counts proves that the switch was logged once in all, or not at all; the
        // next check then says which way.
        Assert.Equal(switchLine == null ? 0 : 1, onLines + offLines);
        if (switchLine != null) Assert.Equal(1, world.Count(switchLine));
        Assert.Single(server.Requests, r => r.Method == "GET" && r.Path == "/game/gamedetailsdata");
        Assert.DoesNotContain(world.Texts, t => t.StartsWith("Error in ", StringComparison.Ordinal));
    }

    [Fact]
    public void First_matching_entry_wins_and_fills_every_id_in_order()
    {
        var second = "\"name\":\"Later\",\"admob_init\":\"int-B\",\"admob_rewarded\":\"rew-B\",\"unity_appid\":\"app-B\",\"unity_init\":\"sint-B\",\"unity_reward\":\"srew-B\"";
        // Both entries carry the right token but differ in their ids and the switch, so any "-B"
        // value or a switch of 1 would show that the second one had been read.
        using var server = new FixedAnswerServer(200, Answer("200", Entry("\"7341\"", "false"), Entry("\"7341\"", "true", second)));
        using var world = StartWorld(server.BaseAddress);

        RunUntilAnswered(world, server);

        var ids = ServerDataManager.Instance!;
        Assert.Equal(("Brandelwick", "7341", "int-A", "rew-A", "app-A", "sint-A", "srew-A"),
            (ids.GameName, ids.TokenNum, ids.AdmobIntId, ids.AdmobVideoId, ids.SecondNetAppID, ids.SecondNetIntID, ids.SecondNetVideoID));
        Assert.Equal(0, Prefs.GetInt(Keys.isads, -1));
        Assert.Equal(1, world.Count("name==>Brandelwick"));
        Assert.DoesNotContain("name==>Later", world.Texts);
        Assert.Contains("2", world.Texts);
    }

    [Fact]
    public void A_missing_key_stops_at_that_field_and_leaves_the_switch_alone()
    {
        // Leaves out unity_init, which comes after unity_appid and before unity_reward in the
        // order the fields are read.
        var partial = "\"name\":\"Brandelwick\",\"admob_init\":\"int-A\",\"admob_rewarded\":\"rew-A\",\"unity_appid\":\"app-A\",\"unity_reward\":\"srew-A\"";
        using var server = new FixedAnswerServer(200, Answer("200", Entry("\"7341\"", "true", partial)));
        using var world = StartWorld(server.BaseAddress);

        RunUntilAnswered(world, server);

        var ids = ServerDataManager.Instance!;
        // The app id was already taken over when the reading stopped. The video id keeps its scene
        // value although the answer holds one, and start_ad is not reached, so the switch stays at
        // 0.
        Assert.Equal(("app-A", "scene-sint", "scene-srew"), (ids.SecondNetAppID, ids.SecondNetIntID, ids.SecondNetVideoID));
        Assert.Equal(0, Prefs.GetInt(Keys.isads, -1));
        Assert.Contains(world.Texts, t => t.Contains("unity_init", StringComparison.Ordinal));
    }

    [Fact]
    public void A_transport_error_changes_nothing()
    {
        using var world = StartWorld($"http://127.0.0.1:{FixedAnswerServer.FreePort()}");
        // The counter is static and may already stand above zero, so it is compared with its value
        // here.
        int before = WebRequest.StartedCount;
        world.RunUntil(() => WebRequest.StartedCount > before);
        // The request has failed and its sequence has had the frame in which it hands the failure on.
        world.RunUntil(() => WebRequest.InFlight == 0);
        world.Host.Step(2);

        Assert.Equal(0, Prefs.GetInt(Keys.isads, -1));
        Assert.Equal("scene-int", ServerDataManager.Instance!.AdmobIntId);
        // A failure is not an answer: nothing was read as one, not even an empty one.
        Assert.DoesNotContain(world.Texts, t => t.StartsWith('{') || t == NotJson);
    }

    [Fact]
    public void The_request_waits_for_the_device_to_come_online_then_two_seconds()
    {
        using var server = new FixedAnswerServer(200, Answer("200", Entry("\"7341\"", "true")));
        using var world = StartWorld(server.BaseAddress, offline: true);
        int before = WebRequest.StartedCount;

        world.Host.RunSeconds(10f);
        // Ten seconds offline is far longer than the two-second delay, so a delay that counted
        // down without a connection would have sent the request by now.
        Assert.Equal(before, WebRequest.StartedCount);
        App.Offline = false;
        float online = world.Host.Time;
        Assert.True(world.Host.RunUntil(() => WebRequest.StartedCount > before, 60 * 5));

        // The upper bound leaves 0.05 s, three frames at 60 a second, for noticing the connection
        // and starting the request.
        Assert.InRange(world.Host.Time - online, 2f, 2.05f);
        RunUntilAnswered(world, server);
        Assert.Equal(1, Prefs.GetInt(Keys.isads, -1));
    }

    [Fact]
    public void A_long_answer_is_applied_and_logged_cut_to_its_first_2_KB()
    {
        // About 100 KB of other games before ours.
        var others = Enumerable.Repeat(Other, 400).ToArray();
        // The matching entry stands last, far behind the point at which the log line is cut, so
        // the switch can turn on only if the whole answer is parsed.
        using var server = new FixedAnswerServer(200, Answer("200", [.. others, Entry("\"7341\"", "true")]));
        using var world = StartWorld(server.BaseAddress);

        RunUntilAnswered(world, server);

        Assert.Equal(1, Prefs.GetInt(Keys.isads, -1));
        string logged = Assert.Single(world.Texts, t => t.StartsWith("{\"status\"", StringComparison.Ordinal));
        // The logged line is the permitted length plus the three dots that mark the cut.
        Assert.Equal(APIManager.LoggedAnswerLength + "...".Length, logged.Length);
    }

    [Fact]
    public void An_answer_over_256_KB_fails_with_one_line_and_changes_nothing()
    {
        // One entry has 150 characters and a comma follows it, so 2000 of them make about 302,000
        // bytes, above the limit of 262,144.
        var others = Enumerable.Repeat(Other, 2000).ToArray();
        using var server = new FixedAnswerServer(200, Answer("200", [.. others, Entry("\"7341\"", "true")]));
        using var world = StartWorld(server.BaseAddress);

        RunUntilAnswered(world, server);

        Assert.Equal(0, Prefs.GetInt(Keys.isads, -1));
        Assert.Equal("scene-int", ServerDataManager.Instance!.AdmobIntId);
        Assert.Equal(1, world.Count("The gamedetailsdata request failed: The answer is larger than 256 KB"));
        // The body must not be logged either, not even cut short.
        Assert.DoesNotContain(world.Texts, t => t.StartsWith('{'));
    }

    /// <summary>A run whose registration is already done, with recognisable scene ids.</summary>
    private static AdsTestWorld StartWorld(string serverBase, bool offline = false)
    {
        var world = new AdsTestWorld(serverBase, offline: offline, beforeStart: () => Prefs.SetInt(Keys.FirstTime, 1), caps: true);
        var ids = ServerDataManager.Instance!;
        // Set after the scene has been loaded and before the test runs any frames, so these values
        // are in place when the answer arrives.
        ids.AdmobIntId = "scene-int";
        ids.SecondNetIntID = "scene-sint";
        ids.SecondNetVideoID = "scene-srew";
        return world;
    }

    private static void RunUntilAnswered(AdsTestWorld world, FixedAnswerServer server)
    {
        // The server records a request before it sends the answer, so this wait alone would end
        // too early.
        world.RunUntil(() => server.Requests.Count > 0);
        // The answer is handled within a few frames of its arrival; give it real time to come back.
        world.RunFor(0.3);
    }

    /// <summary>
    /// Usable numbers are taken over, missing ones give 90 and 60. A text or a negative number also
    /// falls back to these, but logs a line about it.
    /// </summary>
    [Theory]
    [InlineData(",\"ad_gap_seconds\":120,\"ad_first_after_seconds\":30", 120, 30, false)]
    [InlineData("", 90, 60, false)]
    [InlineData(",\"ad_gap_seconds\":\"often\",\"ad_first_after_seconds\":-5", 90, 60, true)]
    public void The_entry_may_carry_the_advert_caps_and_their_defaults_hold_when_it_does_not(string caps, double gap, double first, bool logged)
    {
        // Each `caps` text begins with its own comma, so it can follow the ids directly; the empty
        // one leaves the entry as it was.
        using var server = new FixedAnswerServer(200, Answer("200", Entry("\"7341\"", "true", Ids + caps)));
        using var world = StartWorld(server.BaseAddress);

        RunUntilAnswered(world, server);

        // The rest of the entry is read as before.
        Assert.Equal(1, Prefs.GetInt(Keys.isads, -1));
        Assert.Equal("int-A", ServerDataManager.Instance!.AdmobIntId);
        Assert.Equal((gap, first), (Engine.Ads.AdCaps.MinGapSeconds, Engine.Ads.AdCaps.FirstAfterSeconds));
        Assert.Equal(logged, world.Texts.Any(t => t.Contains("unusable ad_", StringComparison.Ordinal)));
    }
}

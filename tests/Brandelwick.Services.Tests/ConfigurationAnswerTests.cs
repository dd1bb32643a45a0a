/*
 * Pins the shape and content of /game/gamedetailsdata, the JSON from which the game takes its
 * advert settings. The tests start a server, read the answer through GetJsonAsync, and in places
 * reach behind it with Query to count rows or to edit a table whose change the next answer must
 * show. The expected numbers (two games, nine slots, gaps of 90 and 60 seconds) are what a new
 * database holds, so a change to that data has to be carried over here.
 */
using System.Text.Json;
using System.Text.Json.Nodes;

namespace Brandelwick.Services.Tests;

public class ConfigurationAnswerTests
{
    /// <summary>
    /// Fields that must be non-empty strings in each entry; apart from name, they must also differ
    /// between the two games.
    /// </summary>
    private static readonly string[] TextFields =
        ["token_no", "name", "admob_init", "admob_rewarded", "unity_appid", "unity_init", "unity_reward"];

    [Theory, OnSqlite, OnPostgres]
    public async Task Answer_has_numeric_status_and_complete_entries(string backend)
    {
        await using var server = await RunningServer.StartAsync(backend);
        var answer = await server.GetJsonAsync("/game/gamedetailsdata");

        // The client compares the printed value with 200, so a quoted "200" would switch adverts off.
        Assert.Equal(JsonValueKind.Number, answer["status"]!.GetValueKind());
        // This compares the JSON text itself, so 200.0 would fail although it is a number too.
        Assert.Equal("200", answer["status"]!.ToJsonString());

        var data = answer["data"]!.AsArray();
        Assert.Equal(2, data.Count);
        foreach (var entry in data)
        {
            foreach (string field in TextFields)
            {
                // A missing field or a JSON null gives null here, which is not String, so it fails
                // as a plain assertion and not as a null reference.
                Assert.Equal(JsonValueKind.String, entry![field]?.GetValueKind());
                Assert.False(string.IsNullOrEmpty(entry[field]!.GetValue<string>()), field);
            }
            Assert.Equal(JsonValueKind.True, entry!["start_ad"]!.GetValueKind());
        }
    }

    [Theory, OnSqlite, OnPostgres]
    public async Task Own_entry_carries_the_game_token_and_the_stand_in_network_ids(string backend)
    {
        await using var server = await RunningServer.StartAsync(backend);
        var data = (await server.GetJsonAsync("/game/gamedetailsdata"))["data"]!.AsArray();

        var own = Assert.Single(data, e => e!["token_no"]!.GetValue<string>() == "7341")!;
        Assert.Equal("Brandelwick", own["name"]!.GetValue<string>());
        Assert.Equal("bw-int-1", own["admob_init"]!.GetValue<string>());
        Assert.Equal("bw-rew-1", own["admob_rewarded"]!.GetValue<string>());
        Assert.Equal("bw-second-app", own["unity_appid"]!.GetValue<string>());
        Assert.Equal("bw-second-int", own["unity_init"]!.GetValue<string>());
        Assert.Equal("bw-second-rew", own["unity_reward"]!.GetValue<string>());
        Assert.True(own["start_ad"]!.GetValue<bool>());

        // The other game has its own token and none of our ids.
        var other = Assert.Single(data, e => e != own)!;
        Assert.NotEqual("7341", other["token_no"]!.GetValue<string>());
        foreach (string field in TextFields.Where(f => f != "name"))
            Assert.NotEqual(own[field]!.GetValue<string>(), other[field]!.GetValue<string>());
    }

    [Theory, OnSqlite, OnPostgres]
    public async Task Restart_on_the_same_file_keeps_rows_and_does_not_seed_twice(string backend)
    {
        // Not declared with await using, because this server has to stop midway, before the second
        // one opens the same database. Its folder and database are used again, so StopAsync must
        // leave them in place.
        var first = await RunningServer.StartAsync(backend);
        var registration = new FormUrlEncodedContent([new("name", "Brandelwick"), new("package_name", "com.brandelwick.driving"), new("token_no", "7341")]);
        Assert.Equal(200, (int)(await first.Client.PostAsync("/game/adddetails", registration)).StatusCode);
        await first.StopAsync();

        await using var second = await RunningServer.StartAsync(backend, folder: first.Folder, database: first.Database);
        var data = (await second.GetJsonAsync("/game/gamedetailsdata"))["data"]!.AsArray();
        // Two games and nine slots are the result of one seeding; the single registration shows
        // that a row written before the stop has survived.
        Assert.Equal(2, data.Count);
        Assert.Single(second.Query("SELECT * FROM registrations"));
        Assert.Equal(9, second.Query("SELECT * FROM slots").Count);
    }

    [Fact]
    public async Task Every_entry_carries_the_advert_caps_the_maker_keeps_in_the_database()
    {
        await using var server = await RunningServer.StartAsync();
        var data = (await server.GetJsonAsync("/game/gamedetailsdata"))["data"]!.AsArray();
        foreach (var entry in data)
        {
            Assert.Equal(90, entry!["ad_gap_seconds"]!.GetValue<double>());
            Assert.Equal(60, entry["ad_first_after_seconds"]!.GetValue<double>());
        }

        // The maker tunes a cap in the table; a row the game does not know stays out of the answer.
        server.Query("UPDATE advert_caps SET seconds = 120 WHERE name = 'ad_gap_seconds'");
        // The unknown cap borrows the name of a real field, so if it leaked into the answer it
        // would replace the token 7341 with 1 and be caught below.
        server.Query("INSERT INTO advert_caps (name, seconds) VALUES ('token_no', 1)");
        var own = (await server.GetJsonAsync("/game/gamedetailsdata"))["data"]!.AsArray()
            .Single(e => e!["name"]!.GetValue<string>() == "Brandelwick")!;
        // The new value shows in the next answer without a restart: 120 in place of 90.
        Assert.Equal(120, own["ad_gap_seconds"]!.GetValue<double>());
        Assert.Equal("7341", own["token_no"]!.GetValue<string>());
    }
}

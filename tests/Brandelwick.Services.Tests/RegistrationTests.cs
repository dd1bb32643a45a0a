using System.Globalization;
using System.Text;
using System.Text.Json.Nodes;

namespace Brandelwick.Services.Tests;

public class RegistrationTests
{
    private static FormUrlEncodedContent Form(string? name, string? package, string? token)
    {
        var fields = new List<KeyValuePair<string, string>>();
        if (name is not null) fields.Add(new("name", name));
        if (package is not null) fields.Add(new("package_name", package));
        if (token is not null) fields.Add(new("token_no", token));
        return new FormUrlEncodedContent(fields);
    }

    [Theory, OnSqlite, OnPostgres]
    public async Task Registration_is_stored_with_its_arrival_time(string backend)
    {
        await using var server = await RunningServer.StartAsync(backend);
        // PostgreSQL keeps microseconds.
        var before = DateTimeOffset.UtcNow;
        before = before.AddTicks(-(before.Ticks % 10));
        using var response = await server.Client.PostAsync("/game/adddetails", Form("Brandelwick", "com.brandelwick.driving", "7341"));
        var after = DateTimeOffset.UtcNow;

        Assert.Equal(200, (int)response.StatusCode);
        var body = JsonNode.Parse(await response.Content.ReadAsStringAsync())!;
        Assert.Equal(200, body["status"]!.GetValue<int>());

        var row = Assert.Single(server.Query("SELECT name, package_name, token_no, received_at FROM registrations"));
        Assert.Equal(["Brandelwick", "com.brandelwick.driving", "7341"], row[..3]);
        // SQLite keeps ISO text, PostgreSQL a timestamptz.
        var at = row[3] is DateTime stamp
            ? new DateTimeOffset(DateTime.SpecifyKind(stamp, DateTimeKind.Utc))
            : DateTimeOffset.Parse((string)row[3]!, CultureInfo.InvariantCulture, DateTimeStyles.RoundtripKind);
        Assert.InRange(at, before, after);
    }

    [Theory, OnSqlite, OnPostgres]
    public async Task Values_of_exactly_the_limit_are_accepted_as_sent(string backend)
    {
        await using var server = await RunningServer.StartAsync(backend);
        string longest = new('x', Endpoints.MaxFieldLength);
        using var response = await server.Client.PostAsync("/game/adddetails", Form(longest, "com.brandelwick.driving", "7 3&4=1"));

        Assert.Equal(200, (int)response.StatusCode);
        var row = Assert.Single(server.Query("SELECT name, token_no FROM registrations"));
        Assert.Equal([longest, "7 3&4=1"], row);
    }

    [Theory]
    [InlineData(null, "com.brandelwick.driving", "7341")]
    [InlineData("Brandelwick", null, "7341")]
    [InlineData("Brandelwick", "com.brandelwick.driving", null)]
    [InlineData("", "com.brandelwick.driving", "7341")]
    [InlineData("Brandelwick", "   ", "7341")]
    [InlineData("Brandelwick", "com.brandelwick.driving", "OVERLONG")]
    public async Task Missing_empty_or_overlong_field_is_refused_and_nothing_stored(string? name, string? package, string? token)
    {
        if (token == "OVERLONG")
            token = new string('7', Endpoints.MaxFieldLength + 1);
        await using var server = await RunningServer.StartAsync();

        using var response = await server.Client.PostAsync("/game/adddetails", Form(name, package, token));

        Assert.Equal(400, (int)response.StatusCode);
        var body = JsonNode.Parse(await response.Content.ReadAsStringAsync())!;
        Assert.Equal(400, body["status"]!.GetValue<int>());
        Assert.Empty(server.Query("SELECT * FROM registrations"));
    }

    [Theory]
    [InlineData("application/json", "{\"name\":\"Brandelwick\",\"package_name\":\"com.brandelwick.driving\",\"token_no\":\"7341\"}")]
    [InlineData("application/x-www-form-urlencoded", "name=Brandelwick&name=Other&package_name=com.brandelwick.driving&token_no=7341")]
    public async Task Body_that_is_not_one_value_per_field_is_refused(string contentType, string body)
    {
        await using var server = await RunningServer.StartAsync();
        using var content = new StringContent(body, Encoding.UTF8, contentType);

        using var response = await server.Client.PostAsync("/game/adddetails", content);

        Assert.Equal(400, (int)response.StatusCode);
        Assert.Empty(server.Query("SELECT * FROM registrations"));
    }
}

public class FormCharsetTests
{
    [Theory]
    [InlineData("utf-7", 400)]
    [InlineData("iso-8859-1", 400)]
    [InlineData("no-such-charset", 400)]
    [InlineData("utf-8", 200)]
    [InlineData("UTF-8", 200)]
    [InlineData("us-ascii", 200)]
    public async Task A_form_in_a_charset_we_do_not_read_is_refused_with_400(string charset, int status)
    {
        await using var server = await RunningServer.StartAsync();
        using var content = new ByteArrayContent("name=Brandelwick&package_name=com.brandelwick.driving&token_no=7341"u8.ToArray());
        content.Headers.TryAddWithoutValidation("Content-Type", $"application/x-www-form-urlencoded; charset={charset}");

        using var response = await server.Client.PostAsync("/game/adddetails", content);

        Assert.Equal(status, (int)response.StatusCode);
        Assert.Equal(status == 200 ? 1 : 0, server.Query("SELECT * FROM registrations").Count);
    }
}

/*
 * Checks the install registration posted to /game/adddetails, against either a fixed answer or the
 * live services. Each test runs an AdsTestWorld until an expected text or stored flag appears,
 * then looks at Prefs, the requests received or the rows saved. Keys.FirstTime set to 1 is what
 * stops later posts, and it is stored whatever the server answers. Tests that imitate several
 * launches hand the same data folder to one world after another, disposing each before the next
 * starts, so the stored flag carries over.
 */
using Brandelwick.Engine;

namespace Brandelwick.Tests.Ads;

/// <summary>The one-time install registration.</summary>
public sealed class RegistrationTests
{
    [Fact]
    public void A_fresh_install_posts_its_name_package_and_token_in_order()
    {
        using var server = new FixedAnswerServer(200, "{\"status\":200,\"message\":\"Token saved\"}");
        using var world = new AdsTestWorld(server.BaseAddress);

        world.RunUntil(() => world.Texts.Contains("Token Success!"));

        Assert.Equal(1, Prefs.GetInt(Keys.FirstTime, 0));
        var post = Assert.Single(server.Requests, r => r.Method == "POST");
        Assert.Equal("/game/adddetails", post.Path);
        // Compared as one string, so a change in the order or the encoding of the fields fails the
        // test as well as a change in their values.
        Assert.Equal("name=Brandelwick&package_name=com.brandelwick.driving&token_no=7341", post.Body);
    }

    [Fact]
    public void A_refused_registration_logs_the_error_and_marks_the_install_registered()
    {
        using var server = new FixedAnswerServer(400, "{\"status\":400,\"message\":\"field \\\"name\\\" is empty\"}");
        using var world = new AdsTestWorld(server.BaseAddress);
        // The flag is written as the upload starts, before any answer.
        world.Host.Step();
        Assert.Equal(1, Prefs.GetInt(Keys.FirstTime, 0));

        // The logged text is the HTTP status line, not the message inside the JSON body.
        world.RunUntil(() => world.Texts.Contains("HTTP/1.1 400 Bad Request"));
        Assert.DoesNotContain("Token Success!", world.Texts);
    }

    [Fact]
    public void Later_runs_send_no_registration_even_when_the_first_failed()
    {
        var dataDir = Directory.CreateTempSubdirectory("bw-ads-reg-").FullName;
        try
        {
            // A port with no server on it, so the post fails at the connection and no answer ever
            // comes back.
            var refused = $"http://127.0.0.1:{FixedAnswerServer.FreePort()}";
            using (var first = new AdsTestWorld(refused, dataDir))
            {
                first.RunUntil(() => first.Texts.Contains("Cannot connect to destination host"));
            }

            using var services = LiveServices.Start();
            using var second = new AdsTestWorld(services.BaseAddress, dataDir);
            // Adverts being on shows that this run did reach the services, so the zero counts
            // below cannot come from a world that never connected.
            second.RunUntil(() => Prefs.GetInt(Keys.isads, 0) == 1);
            // A little more time, in which an unwanted post would still arrive and be counted.
            second.RunFor(0.3);

            Assert.Equal(0, services.RegistrationRows());
            Assert.Equal(0, services.Host.CountRequests("/game/adddetails"));
        }
        finally
        {
            Directory.Delete(dataDir, recursive: true);
        }
    }

    [Fact]
    public void A_run_without_a_configuration_server_leaves_the_registration_to_a_later_run_with_one()
    {
        var dataDir = Directory.CreateTempSubdirectory("bw-ads-reg-").FullName;
        try
        {
            using (var first = new AdsTestWorld(null, dataDir))
            {
                first.RunUntil(() => first.Texts.Contains("No configuration server is set; adddetails is not sent"));
                first.RunFor(0.2);
                // With no server no upload starts, so the flag stays 0 and the second world below
                // is free to register.
                Assert.Equal(0, Prefs.GetInt(Keys.FirstTime, 0));
            }

            using var services = LiveServices.Start();
            using var second = new AdsTestWorld(services.BaseAddress, dataDir);
            second.RunUntil(() => second.Texts.Contains("Token Success!"));
            Assert.Equal(1, services.RegistrationRows());
        }
        finally
        {
            Directory.Delete(dataDir, recursive: true);
        }
    }

    [Fact]
    public void Two_runs_against_the_services_leave_one_registration_row()
    {
        var dataDir = Directory.CreateTempSubdirectory("bw-ads-reg-").FullName;
        try
        {
            using var services = LiveServices.Start();
            for (int run = 0; run < 2; run++)
            {
                // Declared inside the loop body, so the first world is disposed before the second
                // opens the same folder.
                using var world = new AdsTestWorld(services.BaseAddress, dataDir);
                world.RunUntil(() => Prefs.GetInt(Keys.isads, 0) == 1);
                world.RunFor(0.3);
            }
            Assert.Equal(1, services.RegistrationRows());
        }
        finally
        {
            Directory.Delete(dataDir, recursive: true);
        }
    }

    [Fact]
    public void Without_a_configuration_server_nothing_is_read_from_disk()
    {
        using var world = new AdsTestWorld(null);
        world.RunUntil(() => world.Texts.Contains("No configuration server is set; adddetails is not sent"));
        world.Host.RunSeconds(3f);
        world.RunFor(0.3);
        // The fallback is -1, so a result of 0 means the key was really stored as 0 and is not
        // just missing.
        Assert.Equal(0, Prefs.GetInt(Keys.isads, -1));
        // A text opening with a brace would be a JSON configuration that had been read from
        // somewhere.
        Assert.DoesNotContain(world.Texts, t => t.StartsWith('{'));
    }
}

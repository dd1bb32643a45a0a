/*
 * Plays two headless sessions against one temporary data folder, each with the embedded services
 * started alongside the host. The first must register the player, switch adverts on and ask for an
 * interstitial when Play is clicked; the second must reuse that registration. Evidence comes from
 * three places: log lines gathered through Log.Written, the values in Prefs, and a row count read
 * straight from the services' database once a session has closed.
 */
using Brandelwick.Desktop;
using Brandelwick.Engine;
using Brandelwick.Engine.Ads;
using Brandelwick.Engine.Hosting;
using Microsoft.Data.Sqlite;

namespace Brandelwick.EndToEnd.Tests;

/// <summary>Headless runs with the embedded services, as the command line starts them, from a fresh data folder.</summary>
public sealed class ServicesRunTests
{
    [Fact]
    public void First_run_registers_turns_adverts_on_and_asks_for_an_interstitial_on_Play_and_a_second_run_registers_nothing()
    {
        var dataDir = Directory.CreateTempSubdirectory("bw-e2e-services-").FullName;
        var lines = new List<string>();
        void Collect(LogLevel level, string text)
        {
            // The lock lets a line arrive from another thread while Logged searches the list,
            // which List<string> does not allow unguarded.
            lock (lines) lines.Add(text);
        }
        bool Logged(string text)
        {
            // Contains compares whole lines, so a caller must give the logged text exactly.
            lock (lines) return lines.Contains(text);
        }
        Log.Written += Collect;
        try
        {
            // The inner using ends first, so the host is disposed before the services it was
            // started with.
            using (EmbeddedServicesRun.Start(dataDir, out var host))
            using (host)
            {
                Assert.True(host.RunUntilReal(() => Prefs.GetInt(Keys.isads, 0) == 1 && Logged("Token Success!") && Logged("HandleAdLoaded event received"),
                    TimeSpan.FromSeconds(20)), "adverts did not come on");
                Assert.True(host.RunUntil(() => host.CanClick(GarageScene.PlayPath), 60 * 10), "Play never became clickable");

                // Waiting for the answers runs frames as fast as it can, so the run's clock may be past its first minute.
                bool early = AdCaps.Now < AdCaps.FirstAfterSeconds;
                host.Click(GarageScene.PlayPath);

                Assert.True(Logged("AdShow"));
                if (early)
                {
                    // Asked for, but no network fills one in the first minute of the run.
                    Assert.True(Logged("No interstitial advert: frequency cap (too soon after the start)"));
                    Assert.Null(AdOverlay.Current);
                }
                else
                {
                    var overlay = AdOverlay.Current;
                    Assert.NotNull(overlay);
                    Assert.Equal(("primary", AdFormat.Interstitial), (overlay.Network, overlay.Format));
                }
                Assert.Equal(1, Prefs.GetInt(Keys.FirstTime, 0));
                Assert.Equal(1, Prefs.GetInt(Keys.isads, 0));
            }
            Assert.Equal(1, RegistrationRows(dataDir));
            Assert.True(File.Exists(Path.Combine(dataDir, GameSettings.FileName)));

            // Without this, the first run's "Token Success!" would still be in the list and fail
            // the check on the second run.
            lock (lines) lines.Clear();
            using (EmbeddedServicesRun.Start(dataDir, out var host))
            using (host)
            {
                Assert.True(host.RunUntilReal(() => Prefs.GetInt(Keys.isads, 0) == 1, TimeSpan.FromSeconds(20)));
                // The condition is never met, so this just plays on for 0.3 s and gives a late
                // registration time to show up before its absence is asserted.
                host.RunUntilReal(() => false, TimeSpan.FromSeconds(0.3));
                Assert.False(Logged("Token Success!"));
            }
            Assert.Equal(1, RegistrationRows(dataDir));
        }
        finally
        {
            Log.Written -= Collect;
            GameSettings.Current = new GameSettings();
            // A pooled connection can keep the database file open, which on Windows would stop the
            // folder from being deleted.
            SqliteConnection.ClearAllPools();
            try { Directory.Delete(dataDir, recursive: true); } catch (IOException) { }
        }
    }

    private static long RegistrationRows(string dataDir)
    {
        // With pooling off, disposing the connection really closes the file, so the next session
        // and the clean-up find it free.
        using var connection = new SqliteConnection($"Data Source={Path.Combine(dataDir, ServicesLauncher.DatabaseFile)};Pooling=False");
        connection.Open();
        using var command = connection.CreateCommand();
        command.CommandText = "SELECT COUNT(*) FROM registrations";
        return Convert.ToInt64(command.ExecuteScalar());
    }
}

/*
 * Runs the gpsd client against a loopback server, either a real gpsd or a scripted fake, and
 * checks the position it reports, its HasFix and Enabled states and the outages it logs. The
 * service works in the background on real time, so tests start it, feed it lines and poll with
 * Until instead of driving a virtual clock. The last theories need no server: they check how the
 * position flag is parsed and becomes the starting reading.
 */
using System.Diagnostics;
using Xunit;
using Zunda.App.Platform;

namespace Zunda.App.Tests.MainScreen;

public class GpsdLocationServiceTests
{
    /// <summary>
    /// The reading expected until a fix arrives. It differs from the coordinates the servers send,
    /// so a report wrongly taken as a fix would show.
    /// </summary>
    private static readonly LocationReading Fixed = new(20.54668f, -100.4521f);

    /// <summary>
    /// Log lines may arrive from the service's background work while a test reads them, so the list
    /// doubles as its own lock. Code that reads it must take the same lock, as Count does.
    /// </summary>
    private static (GpsdLocationService Service, List<string> Lines) Service(int port, bool allowed = true)
    {
        var lines = new List<string>();
        var log = Log.Silent();
        log.Written += (_, text) => { lock (lines) lines.Add(text); };
        return (new GpsdLocationService("127.0.0.1", port, Fixed, allowed, log, TimeSpan.FromMilliseconds(50)), lines);
    }

    /// <summary>
    /// Polls every 10 ms of real time and throws with the name of what was awaited once the limit
    /// passes. The condition is tested before the clock, so one that already holds returns at once.
    /// </summary>
    private static void Until(Func<bool> condition, string what, double seconds = 10)
    {
        var clock = Stopwatch.StartNew();
        while (!condition())
        {
            if (clock.Elapsed.TotalSeconds > seconds) throw new TimeoutException(what);
            Thread.Sleep(10);
        }
    }

    private static int Count(List<string> lines, string start)
    {
        lock (lines) return lines.Count(l => l.StartsWith(start, StringComparison.Ordinal));
    }

    [Fact]
    public async Task Reads_the_fix_of_a_real_gpsd_or_of_one_speaking_its_lines()
    {
        // In NMEA these become 35.3280 and 23.3940 minutes, which fit the four decimals the log
        // carries, so the position survives the round trip and can be compared exactly as floats.
        const double lat = 20.5888, lon = -100.3899;
        if (GpsFake.Available)
        {
            using var gpsd = new GpsFake(lat, lon);
            var (service, lines) = Service(gpsd.Port);
            using (service)
            {
                service.Start();
                // gpsfake, a Python program, starts gpsd and a fake device first: slow on a busy machine.
                Until(() => service.HasFix, "a fix from gpsd", 60);
                Assert.True(service.Enabled);
                Assert.Equal(new LocationReading((float)lat, (float)lon), service.LastKnown);

                // gpsd goes away: the last fix stays, and the outage is written once while retries go on.
                // (gpsfake may refuse the first tries while it starts: that is an outage of its own.)
                int before = Count(lines, "gpsd at");
                gpsd.Stop();
                Until(() => Count(lines, "gpsd at") > before, "the outage in the log");
                // Leaves time for further failed retries, which must not add a second line.
                Thread.Sleep(300);
                string[] after;
                // Skipping the lines counted before the stop leaves out outages logged while
                // gpsfake was still starting.
                lock (lines) after = lines.Where(l => l.StartsWith("gpsd at", StringComparison.Ordinal)).Skip(before).ToArray();
                Assert.Single(after, l => l.StartsWith($"gpsd at 127.0.0.1:{gpsd.Port} is not available", StringComparison.Ordinal));
                // The check above proves the wording; this one proves that no other gpsd line was
                // written either.
                Assert.Single(after);
                Assert.Equal(new LocationReading((float)lat, (float)lon), service.LastKnown);
                Assert.True(service.Enabled);
            }
            return;
        }
        using var fake = new FakeGpsd();
        var (s, _) = Service(fake.Port);
        using (s)
        {
            s.Start();
            // The fake reads a whole line, which drops the line end, so the expected command is
            // trimmed to match.
            Assert.Equal(GpsdLocationService.WatchCommand.TrimEnd('\n'), await fake.Accept());
            await fake.Send(FakeGpsd.Version, FakeGpsd.Tpv(3, lat, lon));
            Until(() => s.HasFix, "a fix from the fake gpsd");
            Assert.Equal(new LocationReading((float)lat, (float)lon), s.LastKnown);
        }
    }

    [Fact]
    public async Task Only_reports_with_a_fix_move_the_reading_and_any_answer_enables_the_service()
    {
        using var gpsd = new FakeGpsd();
        var (service, _) = Service(gpsd.Port);
        using (service)
        {
            Assert.False(service.Enabled);
            service.Start();
            // The repeated Start must do no harm: the test goes on with one accepted client.
            service.Start();
            Assert.Equal("?WATCH={\"enable\":true,\"json\":true}", await gpsd.Accept());
            Assert.Equal(Fixed, service.LastKnown);

            // Mode 1 means no fix, so its coordinates must be ignored, yet the answer alone turns
            // Enabled on.
            await gpsd.Send(FakeGpsd.Version, FakeGpsd.Tpv(1, 19.4, -99.1));
            Until(() => service.Enabled, "the first answer");
            // Each line but the last breaks one condition: no fix mode, no latitude, another
            // class, no JSON, the mode as text, a latitude beyond 90. The last is valid but
            // carries no position.
            await gpsd.Send(
                FakeGpsd.Tpv(0, 19.4, -99.1),
                FakeGpsd.Tpv(3, null, -99.1),
                "{\"class\":\"SKY\",\"lat\":1,\"lon\":2,\"mode\":3}",
                "not json at all",
                "{\"class\":\"TPV\",\"mode\":\"3\",\"lat\":1,\"lon\":2}",
                FakeGpsd.Tpv(3, 95, -99.1),
                "{\"class\":\"VERSION\"}");
            // An ignored line gives no signal to wait for, so a fixed pause stands in before
            // checking that nothing moved.
            await Task.Delay(200);
            Assert.False(service.HasFix);
            Assert.Equal(Fixed, service.LastKnown);

            // A 2D fix is enough, and its arrival also shows that the malformed lines did not end
            // the connection.
            await gpsd.Send(FakeGpsd.Tpv(2, 19.4326077, -99.133208));
            Until(() => service.HasFix, "a 2D fix");
            Assert.Equal(new LocationReading(19.4326077f, -99.133208f), service.LastKnown);
            // The mode 1 report at 0,0 comes right after a good fix and must not overwrite it.
            await gpsd.Send(FakeGpsd.Tpv(3, 20.6, -100.4), FakeGpsd.Tpv(1, 0, 0));
            Until(() => service.LastKnown.Latitude == 20.6f, "the next fix");
            await Task.Delay(100);
            Assert.Equal(new LocationReading(20.6f, -100.4f), service.LastKnown);
        }
    }

    [Fact]
    public async Task A_gpsd_that_goes_away_is_retried_in_the_background_and_each_outage_logged_once()
    {
        using var gpsd = new FakeGpsd();
        var (service, lines) = Service(gpsd.Port);
        using (service)
        {
            service.Start();
            await gpsd.Accept();
            await gpsd.Send(FakeGpsd.Tpv(3, 20.6, -100.4));
            Until(() => service.HasFix, "a fix");

            // Only the client is dropped; the listener stays open, so a retry can connect and wait
            // for the next Accept.
            gpsd.Hangup();
            // Not accepted yet: the retries queue up on the listener's backlog or fail; the last fix holds meanwhile.
            Until(() => Count(lines, $"gpsd at 127.0.0.1:{gpsd.Port} is not available") == 1, "the outage in the log");
            Assert.Equal(new LocationReading(20.6f, -100.4f), service.LastKnown);
            Assert.True(service.Enabled);

            await gpsd.Accept();
            await gpsd.Send(FakeGpsd.Tpv(3, 21, -101));
            Until(() => service.LastKnown.Latitude == 21f, "the fix after the return");
            gpsd.Hangup();
            // A count of two shows that the fix in between ended the first outage, so the next one
            // is logged anew.
            Until(() => Count(lines, $"gpsd at 127.0.0.1:{gpsd.Port} is not available") == 2, "the second outage");
            // Connections counts the clients accepted by the test, not the retries waiting in the
            // backlog.
            Assert.Equal(2, gpsd.Connections);
        }
    }

    [Fact]
    public void Without_gpsd_the_fixed_position_holds_the_service_stays_disabled_and_the_log_says_so_once()
    {
        int port;
        // Disposing the fake closes its listener and leaves a port number where nothing listens,
        // so connecting fails.
        using (var gone = new FakeGpsd()) port = gone.Port;
        var (service, lines) = Service(port);
        using (service)
        {
            var clock = Stopwatch.StartNew();
            service.Start();
            Assert.True(clock.ElapsedMilliseconds < 200, "Start returns at once");
            Until(() => Count(lines, "gpsd at") == 1, "the outage in the log");
            Thread.Sleep(400);
            Assert.Equal(1, Count(lines, "gpsd at"));
            Assert.False(service.Enabled);
            Assert.Equal(Fixed, service.LastKnown);
        }
    }

    /// <summary>
    /// Permission gates only Enabled: the service still connects, and HasFix and Answered still
    /// become true.
    /// </summary>
    [Fact]
    public async Task A_user_who_does_not_allow_the_service_keeps_it_disabled_even_with_gpsd_answering()
    {
        using var gpsd = new FakeGpsd();
        var (service, _) = Service(gpsd.Port, allowed: false);
        using (service)
        {
            service.Start();
            await gpsd.Accept();
            await gpsd.Send(FakeGpsd.Version, FakeGpsd.Tpv(3, 21, -101));
            Until(() => service.HasFix, "a fix");
            Assert.True(service.Answered);
            Assert.False(service.Enabled);
        }
    }

    [Theory]
    [InlineData("--position", "19.4326,-99.1332", 19.4326f, -99.1332f)]
    [InlineData("--position", " -33.45 , -70.66 ", -33.45f, -70.66f)]
    [InlineData("--fixed-position", "0,0", 0f, 0f)]
    public void The_position_flag_fixes_the_reading_for_users_without_a_receiver(string flag, string value, float lat, float lon)
    {
        var settings = Settings.Load([flag, value], new Dictionary<string, string?>());
        Assert.Equal(lat, settings.FixedLatitude);
        Assert.Equal(lon, settings.FixedLongitude);
        // The service is never started, so LastKnown is the position taken from the settings. The
        // second case above shows that spaces around the numbers are accepted.
        using var service = GpsdLocationService.FromSettings(settings, null);
        Assert.Equal(new LocationReading(lat, lon), service.LastKnown);
    }

    /// <summary>
    /// The cases are a single number, a decimal comma that makes three parts, a latitude beyond 90,
    /// a longitude beyond -180, a wrong separator, and NaN, which parses as a number but lies in no
    /// range.
    /// </summary>
    [Theory]
    [InlineData("19.4")]
    [InlineData("19,4326,-99")]
    [InlineData("91,0")]
    [InlineData("0,-181")]
    [InlineData("19;-99")]
    [InlineData("NaN,0")]
    public void A_bad_position_is_refused_with_its_reason(string value)
    {
        var e = Assert.Throws<SettingsException>(() => Settings.Load(["--position", value], new Dictionary<string, string?>()));
        Assert.Contains("LAT,LON", e.Message);
    }
}

/*
 * Checks the connectivity overlay: when it probes, how it reads the answer and when its panel is
 * shown. LoopbackStatusServer gives real HTTP answers for the status test, while the others use a
 * fake HTTP service or a forced mode and so need no sockets. The constructor installs a fake
 * device and the real connectivity mode, and Dispose undoes both because they are shared by the
 * process. Overlay builds the panel and lets a test change its settings before the first frame
 * starts a check.
 */
using System.Net;
using System.Net.Sockets;
using System.Text;
using Quillmere.Engine;
using Quillmere.Engine.UI;
using Quillmere.Game.Content;
using Quillmere.Game.Services;
using Quillmere.Game.Tests.Roster;

namespace Quillmere.Game.Tests.Services;

/// <summary>An HTTP server on 127.0.0.1 that answers every request with the status of its path ("/204", "/404").</summary>
internal sealed class LoopbackStatusServer : IDisposable
{
    /// <summary>
    /// Port 0 lets the system choose a free port, so runs side by side do not collide; Url reads
    /// the chosen port from the started listener.
    /// </summary>
    private readonly TcpListener listener = new(IPAddress.Loopback, 0);
    private readonly CancellationTokenSource stop = new();
    /// <summary>
    /// Raised on worker threads and read by the test thread, hence the interlocked and volatile
    /// access.
    /// </summary>
    private int requests;

    public LoopbackStatusServer()
    {
        listener.Start();
        _ = Task.Run(AcceptLoop);
    }

    public int Requests => Volatile.Read(ref requests);

    public string Url(int status) => "http://127.0.0.1:" + ((IPEndPoint)listener.LocalEndpoint).Port + "/" + status;

    private async Task AcceptLoop()
    {
        while (!stop.IsCancellationRequested)
        {
            TcpClient client;
            // Cancelling or stopping the listener ends the wait with an exception, which is the
            // normal way out of this loop.
            try { client = await listener.AcceptTcpClientAsync(stop.Token); }
            catch (Exception) { return; }
            // Each client is answered on its own task, so a slow one does not hold up the next
            // accept.
            _ = Task.Run(() => Answer(client));
        }
    }

    private async Task Answer(TcpClient client)
    {
        using (client)
        {
            var stream = client.GetStream();
            var head = new StringBuilder();
            var buffer = new byte[1024];
            // A request head may arrive in several reads; the blank line marks its end.
            while (!head.ToString().Contains("\r\n\r\n", StringComparison.Ordinal))
            {
                int n = await stream.ReadAsync(buffer);
                // The client closed before its head was complete, so it is neither counted nor
                // answered.
                if (n == 0) return;
                head.Append(Encoding.ASCII.GetString(buffer, 0, n));
            }
            // Counted before the reply is written, so once the overlay has its answer the request
            // is already in the count.
            Interlocked.Increment(ref requests);
            // The request line "GET /404 HTTP/1.1" splits at its spaces into the path "/404",
            // which gives the status 404.
            string path = head.ToString().Split(' ')[1];
            string status = path.TrimStart('/');
            // The zero length and the closed connection tell the client that the answer is
            // complete and that the next probe needs a new connection.
            byte[] reply = Encoding.ASCII.GetBytes("HTTP/1.1 " + status + " Test\r\nContent-Length: 0\r\nConnection: close\r\n\r\n");
            await stream.WriteAsync(reply);
        }
    }

    public void Dispose()
    {
        stop.Cancel();
        listener.Stop();
    }
}

[Collection("ProcessWide")]
public sealed class ConnectivityOverlayTests : RosterScreenTestBase
{
    /// <summary>
    /// Field initialisers run before the constructor body, so this keeps the device that was in use
    /// before the fake replaces it.
    /// </summary>
    private readonly IDeviceInfo oldDevice = Device.Current;
    private readonly FakeDeviceInfo device = new();

    public ConnectivityOverlayTests()
    {
        Device.Use(device);
        PlatformServices.Use(null, null, null, null, null, ConnectivityMode.Real);
    }

    public override void Dispose()
    {
        PlatformServices.Use(null, null, null, null, null, ConnectivityMode.Online);
        Device.Use(oldDevice);
        base.Dispose();
    }

    private BirdInternetConnectionChecker Overlay(Action<BirdInternetConnectionChecker> set) => Build(() =>
    {
        var overlay = ServiceScreens.BuildConnectivityOverlay();
        set(overlay);
        return overlay;
    });

    private static bool Shown(BirdInternetConnectionChecker o) => o.panelRoot!.ActiveInHierarchy;

    /// <summary>
    /// Columns are the primary status, the backup status (0 for no backup address), whether the
    /// panel is shown and how many requests arrive. The backup is asked only after the primary has
    /// failed.
    /// </summary>
    [Theory]
    [InlineData(204, 0, false, 1)]   // the backup is not asked
    [InlineData(200, 0, false, 1)]
    [InlineData(404, 0, true, 1)]    // no backup address: no request for it
    [InlineData(500, 204, false, 2)]
    [InlineData(304, 0, true, 1)]    // below 400 but not 2xx: not the internet answering
    [InlineData(404, 503, true, 2)]
    public void A_loopback_probe_decides_by_its_status(int primary, int backup, bool shown, int requests)
    {
        using var server = new LoopbackStatusServer();
        var overlay = Overlay(o =>
        {
            o.primaryCheckUrl = server.Url(primary);
            // A blank address, not only an empty one, has to count as no backup.
            o.backupCheckUrl = backup == 0 ? " " : server.Url(backup);
        });
        // Lets the first check begin; otherwise isChecking could still be false and the wait below
        // would end before anything was sent.
        Step(2);
        LocalServiceTestKit.StepUntil(Engine, () => !overlay.isChecking, 10);

        Assert.Equal(shown, Shown(overlay));
        Assert.Equal(!shown, overlay.hasConfirmedConnection);
        Assert.Equal(requests, server.Requests);
    }

    [Theory]
    [InlineData(ConnectivityMode.Offline, true, true)]
    [InlineData(ConnectivityMode.Online, true, false)]
    [InlineData(ConnectivityMode.Real, false, true)] // no network at all: nothing is sent
    public void Forced_modes_and_a_device_without_a_network_send_no_request(ConnectivityMode mode, bool reachable, bool shown)
    {
        // Replaces the real mode set by the constructor, before the overlay exists to read it.
        PlatformServices.Use(null, null, null, null, null, mode);
        device.IsInternetReachable = reachable;
        var http = new FakeHttpService();
        var overlay = Overlay(o => o.http = http);
        Step(3);

        Assert.Equal(shown, Shown(overlay));
        Assert.Empty(http.Calls);
        if (shown)
        {
            Assert.Equal("İNTERNET BAĞLANTISI YOK", overlay.titleText!.Value);
            Assert.Equal("TEKRAR DENE", overlay.retryButtonText!.Value);
            // The language changes while the panel is open and no frame is stepped, so the labels
            // must follow the change at once.
            Localization.SelectedLocale = LanguageRule.English;
            Assert.Equal("NO INTERNET CONNECTION", overlay.titleText.Value);
            Assert.Equal("TRY AGAIN", overlay.retryButtonText.Value);
        }
    }

    [Theory]
    [InlineData(ConnectivityMode.Online)]
    [InlineData(ConnectivityMode.Offline)]
    public void With_a_fixed_answer_the_periodic_checks_allocate_nothing(ConnectivityMode mode)
    {
        PlatformServices.Use(null, null, null, null, null, mode);
        var overlay = Overlay(o => o.checkIntervalSeconds = 2f);
        Step(200); // past the first periodic checks and the engine's own first-use work
        // This counter covers the current thread only, which is the one that steps the frames.
        long before = GC.GetAllocatedBytesForCurrentThread();
        Step(400); // about three more checks at 2 s
        Assert.Equal(0, GC.GetAllocatedBytesForCurrentThread() - before);
        Assert.Equal(mode == ConnectivityMode.Offline, Shown(overlay));
    }

    /// <summary>
    /// Shows the limits: an interval of 0.5 s is raised to 2, a time-out of 2.3 s is rounded up to
    /// 3, and 0 becomes 2. Values that are not finite fall back to 10 s and 7 s, and a huge
    /// time-out is cut to 600.
    /// </summary>
    [Theory]
    [InlineData(0.5f, 2.3f, 2f, 3)]
    [InlineData(float.NaN, float.PositiveInfinity, 10f, 7)]
    [InlineData(float.NegativeInfinity, 0f, 10f, 2)]
    [InlineData(4f, 1e30f, 4f, 600)]
    public void Periodic_checks_and_time_outs_use_safe_settings(float interval, float timeout, float expectedInterval, int expectedTimeout)
    {
        var http = new FakeHttpService { Unanswered = FakeHttpResponse.Status(204) };
        var overlay = Overlay(o =>
        {
            o.http = http;
            o.checkIntervalSeconds = interval;
            o.requestTimeoutSeconds = timeout;
        });
        Time.TimeScale = 0f; // real time drives the checks
        Step(3);
        Assert.Single(http.Calls);
        Assert.Equal(expectedTimeout, http.Calls[0].TimeoutSeconds);

        // Stops a little short of the interval and then steps over it. For 2 s that is frame 115
        // with one call and frame 125 with two, which leaves room for the frames the first check
        // took to start and finish.
        Step((int)(expectedInterval * 60) - 8);
        Assert.Single(http.Calls);
        Step(10);
        Assert.Equal(2, http.Calls.Count);
    }

    [Fact]
    public void Retry_during_a_check_does_nothing_and_disabling_releases_the_running_request()
    {
        // The answer would need 1000 polls, so the request is still open throughout the few frames
        // of this test.
        var http = new FakeHttpService { Unanswered = FakeHttpResponse.Status(204).AfterPolls(1000) };
        var overlay = Overlay(o => o.http = http);
        Step(3);
        Assert.True(overlay.isChecking);
        Assert.False(overlay.retryButton!.Interactable);

        overlay.RetryNow();
        Step(2);
        // The retry neither started a second request nor queued one for later.
        Assert.Single(http.Calls);

        overlay.Enabled = false;
        // Disabling has to release the request itself, because no later frame of this overlay
        // would finish it.
        Assert.True(http.Calls[0].Request.IsDisposed);
        Assert.False(overlay.isChecking);
        Assert.True(overlay.retryButton.Interactable);
    }

    [Fact]
    public void The_overlay_is_a_dialog_and_leaves_the_rest_of_the_screen_to_the_game()
    {
        PlatformServices.Use(null, null, null, null, null, ConnectivityMode.Offline);
        var overlay = Overlay(_ => { });
        Step(3);
        Assert.True(Shown(overlay));

        var card = overlay.panelRoot!.GetRect();
        // Corners 0 and 2 lie diagonally opposite, so their difference is the card's width and
        // height on the screen.
        var size = card.GetScreenCorner(2) - card.GetScreenCorner(0);
        Assert.InRange(size.x, 1f, Screen.Width * 0.6f);
        Assert.InRange(size.y, 1f, Screen.Height * 0.6f);
        // nothing of the overlay takes a press outside the card
        Assert.DoesNotContain(overlay.GetComponentsInChildren<Quillmere.Engine.UI.Graphic>(includeInactive: true),
            g => g.RaycastTarget && !g.Transform.IsChildOf(card.Transform));
    }
}

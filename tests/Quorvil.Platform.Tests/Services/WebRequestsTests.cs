/*
 * Runs WebRequests against local sockets instead of the network. Each test starts a request with
 * Get, then polls IsDone through WaitDone, as a frame loop would, and only afterwards reads the
 * result. The cases cover HTTP answers, a refused connection, a silent server and addresses that
 * are turned down before sending.
 */
using System.Net;
using System.Net.Sockets;
using Quorvil.Platform.Services.Web;
using Xunit;

namespace Quorvil.Platform.Tests.Services;

public class WebRequestsTests
{
    private static int FreePort()
    {
        // Port 0 lets the system pick an unused port. It must be read before Stop, while the
        // listener is still bound.
        var l = new TcpListener(IPAddress.Loopback, 0);
        l.Start();
        int port = ((IPEndPoint)l.LocalEndpoint).Port;
        l.Stop();
        return port;
    }

    /// <summary>
    /// Waits up to 600 × 16 ms, about 9.6 s, which outlasts the 5 s request timeout used here, so a
    /// request that times out still ends within the wait.
    /// </summary>
    private static void WaitDone(IWebRequest r)
    {
        // Polled the way a frame routine does, a frame at a time.
        for (int i = 0; i < 600 && !r.IsDone; i++) Thread.Sleep(16);
        Assert.True(r.IsDone, "the request never finished");
    }

    [Theory]
    [InlineData(200, true)]
    [InlineData(204, true)]
    [InlineData(404, false)]
    [InlineData(503, false)]
    public async Task Answers_are_polled_from_the_main_thread(int status, bool succeeded)
    {
        int port = FreePort();
        using var listener = new HttpListener();
        listener.Prefixes.Add($"http://127.0.0.1:{port}/");
        listener.Start();
        var serve = Task.Run(async () =>
        {
            var ctx = await listener.GetContextAsync();
            ctx.Response.StatusCode = status;
            // A 204 answer carries no body by the HTTP standard.
            if (status != 204)
            {
                var body = "online"u8.ToArray();
                await ctx.Response.OutputStream.WriteAsync(body);
            }
            ctx.Response.Close();
        });
        using var web = new WebRequests(TimeSpan.FromSeconds(5));

        var r = web.Get($"http://127.0.0.1:{port}/generate_204");
        WaitDone(r);
        await serve;

        Assert.Equal(succeeded, r.Succeeded);
        Assert.Equal(status, r.StatusCode);
        // "HTTP 404" is eight characters, so only the prefix is compared; on success Error itself
        // must be null.
        Assert.Equal(succeeded ? null : $"HTTP {status}", r.Error?[..8]);
        if (status == 200) Assert.Equal("online", r.Text);
    }

    [Fact]
    public void A_refused_connection_is_a_failure()
    {
        using var web = new WebRequests(TimeSpan.FromSeconds(5));
        var r = web.Get($"http://127.0.0.1:{FreePort()}/");
        WaitDone(r);
        Assert.False(r.Succeeded);
        Assert.False(string.IsNullOrEmpty(r.Error));
        // No HTTP answer arrived, so the status stays 0.
        Assert.Equal(0, r.StatusCode);
    }

    [Fact]
    public void A_silent_server_times_out()
    {
        // The system completes the connection although nothing accepts it, so the request connects
        // and then waits for an answer that never comes.
        var silent = new TcpListener(IPAddress.Loopback, 0);
        silent.Start();
        try
        {
            using var web = new WebRequests(TimeSpan.FromMilliseconds(200));
            var r = web.Get($"http://127.0.0.1:{((IPEndPoint)silent.LocalEndpoint).Port}/");
            WaitDone(r);
            Assert.False(r.Succeeded);
            Assert.StartsWith("timed out", r.Error, StringComparison.Ordinal);
        }
        finally { silent.Stop(); }
    }

    [Theory]
    [InlineData("file:///etc/passwd")]
    [InlineData("not an address")]
    public void Only_http_addresses_are_sent(string address)
    {
        using var web = new WebRequests();
        var r = web.Get(address);
        // No WaitDone here: a refused address must be done by the time Get returns.
        Assert.True(r.IsDone);
        Assert.False(r.Succeeded);
        Assert.Contains("not an http or https address", r.Error, StringComparison.Ordinal);
    }
}

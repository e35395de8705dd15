using Quennbrook.DevServer.Account;
using ResourceLib;

namespace Quennbrook.Client.Tests.Shell;

/// <summary>The report boot sends, against qbserver's account server on a loopback port.</summary>
public sealed class ActivationReportTests
{
    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public async Task Boot_reports_are_counted_by_the_account_server_unless_the_secret_is_wrong(bool wrongSecret)
    {
        var console = new StringWriter();
        await using var server = await AccountServer.StartAsync(new AccountServerOptions { Port = 0, Settings = BuildSettings.Current }, console);
        using var env = new BootEnv(accountHost: server.Url.TrimEnd('/'));
        if (wrongSecret) GameConfig.clientSecret = "X3R8T6Y2";

        env.Boot();
        var reports = GameMain.instance!.activeRequests.ToList();
        env.StepUntilInTime(() => reports.All(r => r.IsDone), TimeSpan.FromSeconds(60));

        // Boot's own report and the update front end's: each one sent and answered, none cut short.
        Assert.True(reports.Count >= 2, reports.Count + " reports");
        Assert.All(reports, r => Assert.Equal(wrongSecret ? 403 : 200, r.ResponseCode));
        Assert.Equal(wrongSecret ? 0 : reports.Count, server.Conversions);
        Assert.All(reports, r => Assert.EndsWith("//api.php?s=index/addMmoConversion", r.Url));
    }
}

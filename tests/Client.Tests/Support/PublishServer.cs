namespace Quennbrook.Client.Tests.Support;

public enum PublishServerKind
{
    /// <summary>The project's own update server, in this process.</summary>
    QbServer,

    /// <summary>Debian's nginx serving the same folder.</summary>
    Nginx,
}

/// <summary>An HTTP server on a loopback port serving a publish folder; stopped when disposed.</summary>
public interface IPublishServer : IDisposable
{
    PublishServerKind Kind { get; }

    /// <summary>Base address ending in "/", for example "http://127.0.0.1:40123/".</summary>
    string Url { get; }

    /// <summary>The folder served at "/".</summary>
    string Root { get; }
}

public static class PublishServers
{
    /// <summary>Starts a server of <paramref name="kind"/> over <paramref name="root"/>.</summary>
    public static IPublishServer Start(PublishServerKind kind, string root) => kind switch
    {
        PublishServerKind.QbServer => QbServerFixture.Start(root),
        PublishServerKind.Nginx => NginxFixture.Start(root),
        _ => throw new ArgumentOutOfRangeException(nameof(kind)),
    };

    /// <summary>Both kinds, for [Theory] + [MemberData(nameof(PublishServers.Kinds), MemberType = typeof(PublishServers))].</summary>
    public static IEnumerable<object[]> Kinds =>
        new[] { new object[] { PublishServerKind.QbServer }, new object[] { PublishServerKind.Nginx } };
}

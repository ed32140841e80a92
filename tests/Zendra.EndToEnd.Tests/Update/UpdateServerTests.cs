/*
 * Checks the development update server over real HTTP against the cases of a served tree, then
 * puts the same cases to nginx, so both are held to one table. xUnit builds a new instance for
 * each test case, so each gets its own tree and its own running server. InitializeAsync starts
 * that server before the test body and DisposeAsync takes both down after it. The last theory
 * needs no network and checks how a request target is parsed.
 */
using System.Text;
using Xunit;
using Zendra.DevServer.UpdateServer;

namespace Zendra.EndToEnd.Tests.Update;

/// <summary>
/// The development update server and Debian's nginx with the packing tool's configuration answer
/// the same requests the same way, including requests that try to leave the tree.
/// </summary>
public sealed class UpdateServerTests : IAsyncLifetime
{
    private readonly ServedTree _tree = new();
    private UpdateServer? _server;

    /// <summary>
    /// Turns the shared case list into theory rows; the nginx test loops over the same list, so a
    /// case added there reaches both servers. A null body means that just the status is compared.
    /// </summary>
    public static TheoryData<string, int, string?> Cases()
    {
        var data = new TheoryData<string, int, string?>();
        foreach (var (target, status, body) in ServedTree.Cases())
        {
            data.Add(target, status, body);
        }

        return data;
    }

    public Task InitializeAsync()
    {
        _server = new UpdateServer(_tree.Root);
        _server.Start();
        return Task.CompletedTask;
    }

    /// <summary>
    /// The server goes first, so it is no longer serving from the tree when the tree is disposed.
    /// </summary>
    public async Task DisposeAsync()
    {
        await _server!.DisposeAsync();
        _tree.Dispose();
    }

    [Theory]
    [MemberData(nameof(Cases))]
    public async Task The_update_server_answers_the_two_urls_and_nothing_outside_the_tree(string target, int status, string? body)
    {
        var (actualStatus, actualBody) = await RawHttp.GetAsync(_server!.Port, target);

        Assert.Equal(status, actualStatus);
        if (body is not null)
        {
            Assert.Equal(body, Encoding.UTF8.GetString(actualBody));
        }
    }

    [NginxFact]
    public async Task Nginx_with_the_generated_configuration_answers_like_the_update_server()
    {
        // The second folder sits beside the tree, not inside it, so nothing in it can be requested
        // as part of the tree.
        using var nginx = NginxServer.Start(_tree.Root, Path.Combine(_tree.Root + "-nginx"));
        try
        {
            foreach (var (target, status, body) in ServedTree.Cases())
            {
                var (actualStatus, actualBody) = await RawHttp.GetAsync(nginx.Port, target);
                // One test covers the whole list and stops at the first mismatch, so the message
                // has to name the target.
                Assert.True(status == actualStatus, target + ": nginx answered " + actualStatus + ", expected " + status);
                if (body is not null)
                {
                    Assert.Equal(body, Encoding.UTF8.GetString(actualBody));
                }
            }
        }
        finally
        {
            // nginx is stopped here, before its folder is deleted. The using declaration disposes
            // it again on leaving the method, so Dispose must tolerate a second call.
            nginx.Dispose();
            Directory.Delete(_tree.Root + "-nginx", recursive: true);
        }
    }

    [Fact]
    public async Task Head_answers_the_length_without_a_body_and_other_methods_are_refused()
    {
        var target = "/update/downFile/-_-14-_-lua/Main.lua-_-" + new string('0', 32) + ".png";

        var head = await RawHttp.GetAsync(_server!.Port, target, "HEAD");
        var post = await RawHttp.GetAsync(_server.Port, target, "POST");

        Assert.Equal(200, head.Status);
        Assert.Empty(head.Body);
        Assert.Equal(405, post.Status);
    }

    [Fact]
    public async Task One_connection_serves_many_requests_and_the_server_records_them()
    {
        using var http = new HttpClient();
        // Each request is awaited before the next one starts, which lets the client's pool reuse a
        // single connection.
        for (var i = 0; i < 20; i++)
        {
            var text = await http.GetStringAsync(_server!.BaseUrl + "update/downFile/-_-21-_-secret.txt-_-" + new string('1', 32) + ".png");
            Assert.Equal("only for 21", text);
        }

        var requests = _server!.Requests;
        Assert.Equal(20, requests.Count);
        // The expected record borrows Target from the actual one, so the comparison is really
        // about kind, game, path and md5.
        Assert.All(requests, r => Assert.Equal(new UpdateRequest(r.Target, UpdateRequestKind.File, "21", "secret.txt", new string('1', 32)), r));
    }

    /// <summary>
    /// The first separator after the game ends it and the last one starts the md5, so a path may
    /// itself contain "-_-": "-_-14-_-a/b-_-c.txt-_-0123.png" gives 14, a/b-_-c.txt and 0123. A
    /// missing field or an ending other than .png makes the request Other, with the remaining
    /// fields empty.
    /// </summary>
    [Theory]
    [InlineData("/update/getMd5List?gameId=14&time=5", UpdateRequestKind.FileList, "14", "", "")]
    [InlineData("/update/downFile/-_-14-_-a/b-_-c.txt-_-0123.png", UpdateRequestKind.File, "14", "a/b-_-c.txt", "0123")]
    [InlineData("/update/downFile/-_-14-_-x.png", UpdateRequestKind.Other, "", "", "")]
    [InlineData("/update/downFile/-_-14-_-a.txt-_-m.jpg", UpdateRequestKind.Other, "", "", "")]
    [InlineData("/elsewhere", UpdateRequestKind.Other, "", "", "")]
    public void Request_targets_are_read_into_game_path_and_md5(string target, UpdateRequestKind kind, string game, string path, string md5) =>
        Assert.Equal(new UpdateRequest(target, kind, game, path, md5), UpdateRequest.Parse(target));
}

/*
 * Checks NoticeService over HTTP: which notice it picks from its JSON file for the platform,
 * channel, version and ditch in the query. Each test writes the file in its own temporary folder,
 * or leaves it out, maps the service into a RouteHost and compares status and body.
 */
using Shell.Tools.Serve;

namespace Tools.Tests.Serve;

public sealed class NoticeServiceTests : IDisposable
{
    private readonly string m_Folder = Directory.CreateTempSubdirectory("notice-").FullName;

    public void Dispose() => Directory.Delete(m_Folder, recursive: true);

    private const string Query = "?platform=Android&channel=cn&version=1.2.7&ditch=store01";

    /// <summary>
    /// A null text means no file is written. A single object is returned as it is; from an array
    /// comes the entry whose given fields agree with Query, so "en" is passed over for "cn" with
    /// "store01". An entry without such fields suits everyone, and no match gives an empty body.
    /// </summary>
    public static TheoryData<string?, string> Cases => new()
    {
        { null, "" },
        { "  \n", "" },
        { """{"title":"维护","content":"今晚维护"}""", """{"title":"维护","content":"今晚维护"}""" },
        { """[{"channel":"en","content":"A"},{"channel":"cn","ditch":"store01","content":"B"}]""", """{"channel":"cn","ditch":"store01","content":"B"}""" },
        { """[{"platform":"iOS","content":"A"}]""", "" },
        { """[{"content":"for everyone"}]""", """{"content":"for everyone"}""" },
    };

    [Theory]
    [MemberData(nameof(Cases))]
    public async Task AnswersFromTheNoticeFile(string? fileText, string expectedBody)
    {
        var file = Path.Combine(m_Folder, "notice.json");
        if (fileText != null)
        {
            File.WriteAllText(file, fileText);
        }

        await using var host = await RouteHost.StartAsync(new NoticeService(file).Map);

        using var response = await host.Client.GetAsync(host.BaseUrl + NoticeService.Path + Query);

        // Having no notice is not an error: the status is 200 in those cases too.
        Assert.Equal(200, (int)response.StatusCode);
        Assert.Equal(expectedBody, await response.Content.ReadAsStringAsync());
    }

    [Fact]
    public async Task ReadsTheFileOnEveryRequest()
    {
        var file = Path.Combine(m_Folder, "notice.json");
        // The service is mapped while the file does not exist yet, so the second answer can only
        // come from reading it again.
        await using var host = await RouteHost.StartAsync(new NoticeService(file).Map);
        var before = await host.Client.GetStringAsync(host.BaseUrl + NoticeService.Path + Query);

        File.WriteAllText(file, """{"content":"now"}""");
        var after = await host.Client.GetStringAsync(host.BaseUrl + NoticeService.Path + Query);

        Assert.Equal(("", """{"content":"now"}"""), (before, after));
    }

    [Fact]
    public async Task TheServersFaultsReachTheNoticePath()
    {
        var file = Path.Combine(m_Folder, "notice.json");
        File.WriteAllText(file, """{"content":"x"}""");
        await using var host = await RouteHost.StartAsync(new NoticeService(file).Map);
        // One hit only: the first request gets the 503 and the next one the notice.
        host.Server.Faults.Add(new Fault { Path = NoticeService.Path, Status = 503, Times = 1 });

        using var failed = await host.Client.GetAsync(host.BaseUrl + NoticeService.Path + Query);
        var next = await host.Client.GetStringAsync(host.BaseUrl + NoticeService.Path + Query);

        Assert.Equal((503, """{"content":"x"}"""), ((int)failed.StatusCode, next));
    }
}

/*
 * Fetches the maintenance notice with one GET and shows its text in the dialog of UIUpdateAssets.
 * The routine builds the address from the attempt's settings and the SDK channel, waits for the
 * answer, then parses its JSON body. A failed request, an empty body or unreadable JSON is only
 * logged and ends the routine before the dialog is touched.
 */
using System.Collections;
using System.Text.Json;
using Engine;
using Platform.Http;
using Platform.Settings;

namespace Launcher.Launch;

// Maintenance notice: runs alongside the content stages and touches only the notice dialog.
public sealed partial class Launch
{
    public IEnumerator RequestNotice()
    {
        var attempt = Attempt;
        // The SDK's channel goes out as "ditch", while "channel" carries the settings' appLabel;
        // labels "1.2" and "7" give version=1.2.7.
        var url = NoticeUrl(attempt.Setting, GameSDK.GetChannel());
        Log.Info("RequestNotice URL: " + url);
        using var request = WebRequest.Get(url);
        request.Timeouts = attempt.RequestTimeouts;
        yield return request.Send();
        Log.Info("RequestNotice Complete");
        if (!request.Succeeded)
        {
            Log.Info("RequestNotice Request Error: " + request.Error);
            yield break;
        }

        var body = request.Text;
        if (string.IsNullOrEmpty(body))
        {
            Log.Info("RequestNotice Conteent Is Empty");
            yield break;
        }

        Log.Info("RequestNotice Content: " + body);
        if (!TryReadNotice(body, out var notice, out var parseError))
        {
            Log.Info("RequestNotice Parse Error: " + parseError);
            yield break;
        }

        // A notice without content still opens the dialog, with empty text.
        UILaunch.UIUpdateAssets.Content.Value = notice.content ?? string.Empty;
        UILaunch.UIUpdateAssets.SceneObject.SetActive(true);
    }

    /// <summary>The notice request; query values are escaped so a channel or label cannot change the request.</summary>
    internal static string NoticeUrl(Setting setting, string? sdkChannel) =>
        setting.uploadAddressUrl + "/api/maintain-notice"
        + "?platform=" + Escape(setting.platform)
        + "&channel=" + Escape(setting.appLabel)
        + "&version=" + Escape(setting.appVersionLabel + "." + setting.resVersionLabel)
        + "&ditch=" + Escape(sdkChannel);

    /// <summary>
    /// Null becomes an empty value, so the parameter stays in the query: a null SDK channel ends
    /// the address with "&amp;ditch=".
    /// </summary>
    private static string Escape(string? value) => Uri.EscapeDataString(value ?? string.Empty);

    private static bool TryReadNotice(string body, out NoticeData notice, out string error)
    {
        notice = null!;
        error = string.Empty;
        try
        {
            var read = JsonSerializer.Deserialize<NoticeData>(body);
            if (read == null)
            {
                // The body "null" is valid JSON yet deserializes to null; malformed text throws
                // instead and is caught below.
                error = "The notice is not a JSON object.";
                return false;
            }

            notice = read;
            return true;
        }
        catch (JsonException exception)
        {
            error = exception.Message;
            return false;
        }
    }
}

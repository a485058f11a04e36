/*
 * Gives the play tests shared ways to read the demo's screens, act as other players on the game
 * server, and fly the ship. The readers go through DemoSession to find objects and values by name,
 * so they depend on the demo's own names. Steer builds on them: on each poll it reads the
 * positions of the ship, stars and hazards, and turns them into held keys or a stick direction
 * until the caller's condition is met.
 */
using System.Numerics;
using DemoGame.Protocol;
using Engine;
using Engine.UI;
using Framework.Kernel;
using Framework.Procedure;
using Shell.Tools.GameServer;
using TestSupport;

namespace EndToEnd.Tests.Demo;

/// <summary>What the demo's play tests read off its screens and do to it: texts, the field, the toast, the game server's players, the autopilot.</summary>
internal static class DemoPlay
{
    /// <summary>
    /// Invariant, so the expected text does not change with the culture of the machine.
    /// </summary>
    public static string Number(int value) => value.ToString(System.Globalization.CultureInfo.InvariantCulture);

    /// <summary>
    /// Null when no toast is up, so a wait that compares it simply goes on.
    /// </summary>
    public static string? Toast() => DemoSession.IsShown("ToastForm") ? Text("ToastForm", "Pill/Text") : null;

    /// <summary>A rival's best score, posted over TCP as the game does.</summary>
    public static async Task PostAsync(DemoGameServer server, string player, int points)
    {
        // Closed on return, so the rival also leaves the lobby: each call makes two pieces of
        // lobby news, a coming and a going.
        await using var client = await GameClient.ConnectTcpAsync(server);
        await client.SendAsync(new Hello(player));
        await client.SendAsync(new SubmitScore(player, points, 1));
        await client.ReceiveAsync<Welcome>();
        // Once this reply is in, the server has taken the score, and callers can count on it for
        // the ranking.
        await client.ReceiveAsync<ScoreAccepted>();
    }

    /// <summary>A friend in the lobby over WebSocket, until disposed.</summary>
    public static async Task<GameClient> JoinAsync(DemoGameServer server, string player)
    {
        // The caller owns the client, and the friend stays in the lobby until it is disposed.
        var client = await GameClient.ConnectWebSocketAsync(server);
        await client.SendAsync(new Hello(player));
        await client.ReceiveAsync<Welcome>();
        return client;
    }

    /// <summary>
    /// Null while there is no current procedure or it has no field, so callers test it before
    /// reading from it.
    /// </summary>
    public static object? Field() => (Game.GetModule<IProcedureModule>()?.CurrentProcedure is { } procedure ? DemoSession.Read<object?>(procedure, "Field") : null);

    public static string Text(string form, string path) => DemoSession.Find(form, path).GetComponent<Text>()!.Value;

    /// <summary>
    /// Steers frame by frame until <paramref name="done"/>: towards the nearest star and away from close hazards, or
    /// (not <paramref name="seek"/>) into the nearest hazard; with the arrow keys, or with the pad's stick.
    /// </summary>
    public static void Steer(DemoSession session, Func<bool> done, bool seek, bool stick = false)
    {
        session.Until(() =>
        {
            // Checked before steering, and the keys are let go so none stays down for the caller's
            // next step.
            if (done())
            {
                session.Input.ReleaseAll();
                return true;
            }

            var direction = Vector2.Zero;
            // Without a field or a ship the direction stays zero, which lets up the keys or
            // centres the stick.
            if (DemoSession.IsShown("PlayField") && DemoSession.IsShown("Ship"))
            {
                var ship = Position(DemoSession.Find("PlayField", "Ship"));
                // Ship, stars and hazards share this parent, so their local positions can be
                // compared directly.
                var field = DemoSession.Find("PlayField", "Ship").Transform.Parent!;
                var stars = Live(field, "star").Select(Position).ToList();
                var hazards = Live(field, "asteroid").Concat(Live(field, "drone")).Select(Position).ToList();
                if (seek)
                {
                    if (stars.Count > 0)
                    {
                        direction = Vector2.Normalize(stars.MinBy(s => Vector2.Distance(s, ship)) - ship);
                    }

                    foreach (var hazard in hazards)
                    {
                        var away = ship - hazard;
                        var distance = away.Length();
                        // The push grows as the hazard nears: at a distance of 1.4 it is 1.0 * 1.6
                        // = 1.6, which outweighs the star's pull of 1. The lower bound keeps a
                        // zero-length vector from being normalized.
                        if (distance < 2.4f && distance > 0.01f)
                        {
                            direction += Vector2.Normalize(away) * (2.4f - distance) * 1.6f;
                        }
                    }
                }
                else if (hazards.Count > 0)
                {
                    direction = hazards.MinBy(h => Vector2.Distance(h, ship)) - ship;
                }
            }

            if (stick)
            {
                // Normalizing a zero vector gives NaN, so zero is passed on as it is.
                session.Input.Stick = direction == Vector2.Zero ? Vector2.Zero : Vector2.Normalize(direction);
                return false;
            }

            // The 0.2 band stops jitter and keeps opposite keys from being held together. A
            // direction of (0.9, 0.1) holds right only.
            session.Input.Hold(Key.RightArrow, direction.X > 0.2f);
            session.Input.Hold(Key.LeftArrow, direction.X < -0.2f);
            session.Input.Hold(Key.UpArrow, direction.Y > 0.2f);
            session.Input.Hold(Key.DownArrow, direction.Y < -0.2f);
            return false;
        }, seek ? "the autopilot to collect the stars" : "the ship to meet the hazards");
    }

    /// <summary>
    /// A child whose renderer is missing or switched off does not count, even if its name matches.
    /// </summary>
    public static IEnumerable<SceneObject> Live(Transform field, string name) =>
        field.Children.Select(c => c.SceneObject).Where(o => o.Name == name && o.GetComponent<SpriteRenderer>() is { Enabled: true });

    /// <summary>
    /// Drops Z, as steering works in the plane.
    /// </summary>
    public static Vector2 Position(SceneObject sceneObject) => new(sceneObject.Transform.LocalPosition.X, sceneObject.Transform.LocalPosition.Y);
}

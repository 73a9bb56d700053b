/*
 * Turns each stage of a draw into its wire record, serialises it with the shapes RealtimeJson
 * generates, and hands event name and JSON to the subclass's Send. Opened, Ticked and Ended share
 * the record that Response builds; Settled and Voided build their own from the reveal. No state is
 * kept between calls, so the order of events is the caller's.
 */
using System.Globalization;
using System.Text.Json;
using System.Text.Json.Serialization.Metadata;
using Korvane.Protocol;
using Korvane.Server.Game;

namespace Korvane.Server.Realtime;

/// <summary>
/// Says what the schedule tells of its draws as the clients hear it: each as its event and record, all members
/// text, in the game's room. Where the events go is the subclass's: the room on every instance
/// (<see cref="RoomAnnouncer"/>).
/// </summary>
public abstract class WireAnnouncer : IDrawAnnouncer
{
    public void Opened(Draw draw, int secondsLeft) => Send(RealtimeEvents.GameStart, Response(draw, secondsLeft), RealtimeJson.Default.GameResponse);

    public void Ticked(Draw draw, int secondsLeft) => Send(RealtimeEvents.Timer, Response(draw, secondsLeft), RealtimeJson.Default.GameResponse);

    /// <summary>
    /// Takes no seconds from the caller: sec goes out as "0".
    /// </summary>
    public void Ended(Draw draw) => Send(RealtimeEvents.GameEnd, Response(draw, 0), RealtimeJson.Default.GameResponse);

    public void Settled(DrawReveal reveal) => Send(
        RealtimeEvents.GameResult,
        new GameResultResponse(
            roomId: GameRules.RoomId,
            slote_id: Text(reveal.SlotId),
            data: "",
            gm_id: GameRules.GameId,
            result_no: Text(reveal.Result.Number),
            result_color: reveal.Result.Color,
            ex: reveal.Result.Ex,
            commit: reveal.Commit,
            prev: reveal.Prev,
            nonce: reveal.Nonce),
        RealtimeJson.Default.GameResultResponse);

    /// <summary>
    /// Unlike the result record, this one carries the draw's date and time and has no data member.
    /// </summary>
    public void Voided(DrawReveal reveal) => Send(
        RealtimeEvents.GameVoid,
        new GameVoidResponse(
            roomId: GameRules.RoomId,
            slote_id: Text(reveal.SlotId),
            draw_date: reveal.DrawDate,
            draw_time: reveal.DrawTime,
            gm_id: GameRules.GameId,
            result_no: Text(reveal.Result.Number),
            result_color: reveal.Result.Color,
            ex: reveal.Result.Ex,
            commit: reveal.Commit,
            prev: reveal.Prev,
            nonce: reveal.Nonce),
        RealtimeJson.Default.GameVoidResponse);

    /// <summary>Sends <paramref name="eventName"/> with its one record argument.</summary>
    protected abstract void Send(string eventName, JsonElement payload);

    /// <summary>
    /// Passing the generated shape keeps reflection out of the serialising. The third argument is
    /// what selects this overload; its own call, with two, goes to the abstract one.
    /// </summary>
    private void Send<T>(string eventName, T payload, JsonTypeInfo<T> shape) => Send(eventName, JsonSerializer.SerializeToElement(payload, shape));

    /// <summary>
    /// The arguments are named because nearly all are strings, and a swapped pair would still
    /// compile.
    /// </summary>
    private static GameResponse Response(Draw draw, int secondsLeft) => new(
        roomId: GameRules.RoomId,
        data: "",
        draw_date: draw.DrawDate,
        draw_time: draw.DrawTime,
        slote_id: Text(draw.SlotId),
        sec: Text(secondsLeft),
        commit: draw.Commit,
        prev: draw.Prev);

    /// <summary>
    /// The invariant culture keeps the wire text the same on every machine: 45 becomes "45" and -1
    /// becomes "-1", whatever sign the local culture uses.
    /// </summary>
    private static string Text(long value) => value.ToString(CultureInfo.InvariantCulture);
}

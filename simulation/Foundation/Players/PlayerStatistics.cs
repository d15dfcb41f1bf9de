/*
 * Carries one player's figures out of a battle as an immutable record and renders them as
 * multi-line text. ToString appends strings directly and sends numbers and the leaver flag through
 * Line, which formats with the invariant culture. Nothing here computes or checks a value; places,
 * scores and counters are printed as given.
 */
using System.Globalization;
using System.Text;

namespace Vantor.Foundation;

/// <summary>The general per-player result record of a finished battle.</summary>
public readonly record struct PlayerStatistics
{
    public int Id { get; init; }

    /// <summary>
    /// Null on a default value, like the other strings; StringBuilder appends nothing for null, so
    /// ToString still works.
    /// </summary>
    public string PlayerId { get; init; }

    public string PlayerName { get; init; }

    public byte TavernNumber { get; init; }

    public string PlayerAvatar { get; init; }

    public int Rating { get; init; }

    public int ModifiedRating { get; init; }

    public int Team { get; init; }

    public string Squad { get; init; }

    public int DamageCounter { get; init; }

    public int HealCounter { get; init; }

    public int KillCounter { get; init; }

    public int DeathCounter { get; init; }

    public int ObjectiveCounter { get; init; }

    public int GoalPoints { get; init; }

    public bool IsLeaver { get; init; }

    public int Position { get; init; }

    public int TopDamagePosition { get; init; }

    public int TopHealPosition { get; init; }

    public int TopModeScorePosition { get; init; }

    public int Mvp { get; init; }

    /// <summary>
    /// Id is the one property left out of the text.
    /// </summary>
    public override string ToString()
    {
        var text = new StringBuilder();
        text.Append("Player ").Append(PlayerId).Append(":\n\tname: ").Append(PlayerName).Append("\n  avatar: ").Append(PlayerAvatar).Append('\n');
        Line(text, "\ttavern number: {0}\n", TavernNumber);
        Line(text, "\trating: {0}\n", Rating);
        Line(text, "\tmodifiedRating: {0}\n", ModifiedRating);
        Line(text, "\tteam: {0}\n", Team);
        text.Append("\tsquad: ").Append(Squad).Append('\n');
        Line(text, "\tdamage: {0}\n", DamageCounter);
        Line(text, "\theal: {0}\n", HealCounter);
        Line(text, "\tkill: {0}\n", KillCounter);
        Line(text, "\tdeath: {0}\n", DeathCounter);
        Line(text, "\tobjective: {0}\n", ObjectiveCounter);
        Line(text, "\tgoal-points: {0}\n", GoalPoints);
        Line(text, "\tmvp-score: {0}\n", Mvp);
        Line(text, "\tleaver: {0}\n", IsLeaver);
        Line(text, "\tposition: {0}\n", Position);
        Line(text, "  top damage place: {0}\n", TopDamagePosition);
        Line(text, "  top heal place: {0}\n", TopHealPosition);
        Line(text, "  top modescore place: {0}\n", TopModeScorePosition);
        return text.ToString();
    }

    /// <summary>
    /// The object parameter lets one helper take byte, int and bool, at the cost of boxing each
    /// value. The invariant culture keeps a negative rating's sign the same on every machine, and a
    /// leaver prints as True.
    /// </summary>
    private static void Line(StringBuilder text, string format, object value) => text.AppendFormat(CultureInfo.InvariantCulture, format, value);
}

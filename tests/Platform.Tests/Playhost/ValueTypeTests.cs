/*
 * Checks the engine's value types by themselves: their JSON form, and quaternions turning vectors.
 * No host is needed because nothing here touches a scene.
 */
using System.Text.Json;
using Playhost;

namespace Platform.Tests.Playhost;

public sealed class ValueTypeTests
{
    [Fact]
    public void Values_read_and_write_json_with_lower_case_members()
    {
        var color = JsonSerializer.Deserialize<Color>("""{"r":0.5,"g":0.25,"b":1,"a":0.75}""");
        Assert.Equal(new Color(0.5f, 0.25f, 1, 0.75f), color);
        // The text is compared exactly, so member order counts too; the fractions chosen are exact
        // in binary and print without rounding.
        Assert.Equal("""{"r":0.5,"g":0.25,"b":1,"a":0.75}""", JsonSerializer.Serialize(color));

        var v = JsonSerializer.Deserialize<Vector3>("""{"x":1,"y":2,"z":3}""");
        Assert.Equal(new Vector3(1, 2, 3), v);
        Assert.Equal(new Quaternion(0, 0, 0, 1), JsonSerializer.Deserialize<Quaternion>("""{"x":0,"y":0,"z":0,"w":1}"""));
        Assert.Equal(new Vector2(4, 5), JsonSerializer.Deserialize<Vector2>("""{"x":4,"y":5}"""));
    }

    [Fact]
    public void A_quarter_turn_about_z_takes_x_to_y_and_composes_to_a_half_turn()
    {
        // A turn by an angle about z stores the sine and cosine of half of it; for 90 degrees both
        // are the square root of 0.5.
        var s = MathF.Sqrt(0.5f);
        var quarter = new Quaternion(0, 0, s, s);

        var turned = quarter * new Vector3(1, 0, 0);
        Assert.Equal(0, turned.X, 5);
        Assert.Equal(1, turned.Y, 5);

        var half = (quarter * quarter) * new Vector3(1, 0, 0);
        Assert.Equal(-1, half.X, 5);
        Assert.Equal(0, half.Y, 5);

        // For a unit quaternion the conjugate is the inverse, so it undoes the quarter turn.
        var back = quarter.Conjugate * turned;
        Assert.Equal(1, back.X, 5);
    }
}

/*
 * Checks that NameId gives equal texts one integer id, also when threads race, and turns ids back
 * into text for display and JSON. Null and empty text both map to id 0, the value of NameId.None.
 */
using System.Text.Json;
using Playhost;

namespace Platform.Tests.Playhost;

public sealed class NameIdTests
{
    [Fact]
    public void Equal_texts_share_an_id_and_empty_names_are_zero()
    {
        NameId a = "hud/score";
        // Built from characters, this is a separate string object, so equality cannot come from a
        // shared reference.
        var b = NameId.Intern(new string("hud/score".ToCharArray()));
        Assert.Equal(a, b);
        Assert.Equal(a.Id, a.GetHashCode());
        Assert.NotEqual(a, NameId.Intern("hud/Score"));
        Assert.Equal(0, NameId.Intern(null).Id);
        Assert.Equal(0, NameId.Intern("").Id);
        Assert.Equal("hud/score", a.ToString());
        Assert.Equal("", NameId.None.ToString());
    }

    [Fact]
    public void Interning_from_many_threads_hands_out_one_id_per_text()
    {
        var ids = new int[8][];
        Parallel.For(0, ids.Length, t =>
        {
            ids[t] = new int[200];
            for (var i = 0; i < 200; i++)
            {
                ids[t][i] = NameId.Intern("parallel/" + i).Id;
            }
        });
        // Equal rows show that the threads agreed on the ids; 200 distinct values show that no two
        // texts share one.
        foreach (var row in ids)
        {
            Assert.Equal(ids[0], row);
        }

        Assert.Equal(200, ids[0].Distinct().Count());
    }

    [Fact]
    public void Json_form_is_the_text()
    {
        var json = JsonSerializer.Serialize(new[] { NameId.Intern("a/b"), NameId.None });
        Assert.Equal("[\"a/b\",\"\"]", json);
        // Null and "" both read back as None, while a number is refused.
        var back = JsonSerializer.Deserialize<NameId[]>("[\"a/b\",null,\"\"]")!;
        Assert.Equal([NameId.Intern("a/b"), NameId.None, NameId.None], back);
        Assert.Throws<JsonException>(() => JsonSerializer.Deserialize<NameId>("12"));
    }

    [Fact]
    public void Unknown_id_renders_as_a_number()
    {
        // No text was interned under this id, so the number itself is shown.
        Assert.Equal("#2147483647", new NameId(int.MaxValue).ToString());
    }
}

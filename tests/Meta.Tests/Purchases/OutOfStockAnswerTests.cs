/*
 * Checks that BuyDailyDealHandler.IsOutOfStock tells a sold-out deal from other failures,
 * whichever shape the error record has. A row of Answers pairs a record with the expected verdict;
 * the theory turns the record into an exception through Reconstruct and hands that to the handler.
 * No peer or session takes part.
 */
using Vantor.Meta.Model;
using Vantor.Meta.Scenario;
using Veltrix.Gateway.Client.Exceptions;
using Veltrix.Gateway.Protocol;

namespace Meta.Tests.Purchases;

/// <summary>The sold-out answer of a daily deal as peers of this build and of the earlier one send it.</summary>
public sealed class OutOfStockAnswerTests
{
    private const string Sold = "Daily deal deal-sword is out of stock";
    private static readonly string Type = typeof(OutOfStockException).FullName!;

    /// <summary>
    /// The last two rows keep the sold-out message but name another type, so a match on the message
    /// alone would fail them. In the final row the sold-out type stands inside the text, not at its
    /// start, so a plain substring search would fail too.
    /// </summary>
    public static TheoryData<string, Response.Types.Error, bool> Answers => new()
    {
        { "this build: a refusal, code 2, naming its type", new Response.Types.Error { Code = ErrorCodes.InvalidRequest, Message = Sold, TypeName = Type }, true },
        { "the earlier build: code 1 with the type in its record", new Response.Types.Error { Code = ErrorCodes.InternalException, Message = Sold, Exception = Type + ": " + Sold, TypeName = Type }, true },
        { "the earlier build: code 1 naming the type in its text only", new Response.Types.Error { Code = ErrorCodes.InternalException, Message = Sold, Exception = Type + ": " + Sold }, true },
        { "another refusal, code 2", new Response.Types.Error { Code = ErrorCodes.InvalidRequest, Message = "not enough funds", TypeName = "Vantor.Meta.Model.NotEnoughFunds" }, false },
        { "another failure, code 1", new Response.Types.Error { Code = ErrorCodes.InternalException, Message = Sold, Exception = "System.InvalidOperationException: " + Sold }, false },
        { "the type's name inside another failure's text", new Response.Types.Error { Code = ErrorCodes.InternalException, Message = Sold, Exception = "System.Exception: " + Type + ": " + Sold }, false },
    };

    [Theory]
    [MemberData(nameof(Answers))]
    public void A_sold_out_deal_is_told_apart_in_every_builds_answer(string _, Response.Types.Error error, bool soldOut)
    {
        Assert.Equal(soldOut, BuyDailyDealHandler.IsOutOfStock(Reconstruct(error)));
    }

    // As the client's gateway turns an error record into a failure: the code's registered type, else a server error
    // carrying the record's exception text and type name.
    private static Exception Reconstruct(Response.Types.Error error)
    {
        if (ProtoExceptionSerializer.TryDeserialize(error, out var registered))
            return registered;
        // TypeName shares a oneof, so it counts when its case is set and it is not empty. The
        // third row sets none, gets null here, and can be recognised by its exception text alone.
        var typeName = error.CustomCodeValueCase == Response.Types.Error.CustomCodeValueOneofCase.TypeName && error.TypeName.Length != 0 ? error.TypeName : null;
        return new ServerException(error.Exception.Length != 0 ? error.Exception : error.Message, error.Code, typeName);
    }
}

namespace Vantor.Meta.Core;

/// <summary>
/// A squad request's answer: the request's own result, or, when it ends in one of the squad errors the caller names,
/// the result that error stands for (noted in one line); any other error goes on to the caller.
/// </summary>
internal static class SquadAnswers
{
    public static async Task<TResult> Of<TResult>(Trace trace, Func<Task<TResult>> request, Func<Exception, TResult?> answer) where TResult : struct
    {
        try
        {
            return await request();
        }
        catch (Exception exception) when (answer(exception) is not null)
        {
            // An answer the player is told in words, and whose refusal the gateway logs as a warning already: one line.
            var result = answer(exception)!.Value;
            trace.Info(exception.GetType().Name + " answers " + result + ": " + exception.Message);
            return result;
        }
    }
}

namespace corvix.sim;

/// <summary>The Java start-up's callback (the SDK's <c>Corvix$CorvixCallback</c>).</summary>
public interface ICorvixInitCallback
{
    void onInitSuccess(object? context);
    void onInitFailure(int errorId);
}

/// <summary>The timer without a writable elapsed time.</summary>
public sealed class OldTimer : KVT.SpanTimer;

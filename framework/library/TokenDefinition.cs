namespace KVT;

/// <summary>A token kind with the anchored pattern that recognises it.</summary>
public class TokenDefinition
{
    public RegexMatcher Matcher;
    public Token.Type TokenType;

    public TokenDefinition(string regex, Token.Type token)
    {
        Matcher = new RegexMatcher(regex);
        TokenType = token;
    }
}

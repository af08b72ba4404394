namespace KVT;

[Serializable]
public class StringsDictionary(int n) : SerializableDictionary<string, string>(n);

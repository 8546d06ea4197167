namespace Client;

public static class Program
{
    public static int Main(string[] args)
    {
        Runtime.EngineLog.Info("client starting");
        return 0;
    }
}

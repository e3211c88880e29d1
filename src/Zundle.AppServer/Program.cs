using Zundle.AppServer;

try
{
    AppServer.Build(args).Run();
}
catch (InvalidOperationException e)
{
    // a broken content file or setting: say which, without a stack trace
    Console.Error.WriteLine("zundle app server: " + e.Message);
    return 1;
}
return 0;

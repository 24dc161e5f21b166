/*
 * Runs the game; refused arguments print the usage and exit with 2.
 */
using Pilgrimage.Desktop.Hosting;


try
{
    return DesktopApp.Run(DesktopOptions.Parse(args));
}
catch (UsageException e)
{
    Console.Error.WriteLine(e.Message);
    Console.Error.WriteLine(DesktopOptions.Usage);
    return 2;
}

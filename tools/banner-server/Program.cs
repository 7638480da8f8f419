/*
 * Builds the banner server from the command line and runs it until shutdown.
 */
using Prismhop.BannerServer;

var app = BannerServerApp.Build(args);
app.Run();

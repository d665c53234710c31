using Microsoft.AspNetCore.Http.Features;
using Microsoft.AspNetCore.Server.Kestrel.Core.Features;

namespace Backend.Hosting;

/// <summary>
/// Routes that take a large upload (a clip of some gigabytes over a slow line) keep long limits of
/// their own while the server's timeouts stay short: their body may be as large as
/// <see cref="ConnectionLimitsOptions.UploadMaxBytes"/> and arrive at any pace.
/// </summary>
internal static class UploadRoutes
{
    public static TBuilder AllowSlowUpload<TBuilder>(this TBuilder route) where TBuilder : IEndpointConventionBuilder =>
        route.AddEndpointFilter(async (context, next) =>
        {
            var http = context.HttpContext;
            var limits = http.RequestServices.GetRequiredService<BackendOptions>().Connections;
            if (http.Features.Get<IHttpMaxRequestBodySizeFeature>() is { IsReadOnly: false } size)
                size.MaxRequestBodySize = limits.UploadMaxBytes;
            if (http.Features.Get<IHttpMinRequestBodyDataRateFeature>() is { } rate)
                rate.MinDataRate = null;
            return await next(context);
        });
}

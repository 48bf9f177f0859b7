using Microsoft.AspNetCore.Antiforgery;

namespace Bounceline.GmServer.Dashboard;

/// <summary>Reading the forms the dashboard's pages post, which must carry the page's antiforgery token.</summary>
public static class DashboardForms
{
    /// <summary>The form of a dashboard post, once its antiforgery token checked out; null otherwise.</summary>
    public static async Task<IFormCollection?> ReadCheckedAsync(HttpContext context)
    {
        try
        {
            await context.RequestServices.GetRequiredService<IAntiforgery>().ValidateRequestAsync(context);
            return await context.Request.ReadFormAsync(context.RequestAborted);
        }
        catch (AntiforgeryValidationException)
        {
            return null;
        }
        catch (InvalidDataException)
        {
            return null;
        }
    }

    public static IResult Refused(HttpContext context) =>
        DashboardLayout.Page(context, "Refused", null, h => h.Element("p", "This form was not sent from a page of this dashboard, or it was malformed. Open the page again and resend.", ("class", "error")),
            StatusCodes.Status400BadRequest);
}

/*
 * Reduces one face of a font file to a chosen set of code points by calling the native HarfBuzz
 * libraries through P/Invoke. Subset is the way in: it loads the file as a blob, opens a face on
 * it, fills a subset input with the characters, runs the subsetter and copies the new font into a
 * managed array. Native objects are reference counted, so each handle obtained by a create or
 * reference call is paired with a destroy call in a finally block. A failed native step becomes an
 * InvalidOperationException, which the command line program reports with exit code 1.
 */
using System.Runtime.InteropServices;

namespace Trevanto.FontSubset;

/// <summary>The font subsetter of HarfBuzz (libharfbuzz-subset), called directly.</summary>
internal static unsafe partial class HarfBuzzSubset
{
    /// <summary>
    /// Resolved when an import is first called, so a missing library shows up as a
    /// DllNotFoundException from Subset.
    /// </summary>
    private const string kHb = "libharfbuzz.so.0";
    private const string kSubset = "libharfbuzz-subset.so.0";

    /// <summary>The face of the file, with only the given characters (and what their glyphs need), as font bytes.</summary>
    public static byte[] Subset(string fontFile, int faceIndex, IEnumerable<int> characters)
    {
        var blob = hb_blob_create_from_file_or_fail(fontFile);
        if (blob == IntPtr.Zero)
            throw new InvalidOperationException("can't read " + fontFile);
        // The face takes its own reference to the blob, so both need a destroy call.
        var face = hb_face_create(blob, (uint)faceIndex);
        var input = hb_subset_input_create_or_fail();
        try
        {
            if (input == IntPtr.Zero)
                throw new InvalidOperationException("can't make a subset input");
            // The set belongs to the input and is freed with it, so it gets no destroy call here.
            var set = hb_subset_input_unicode_set(input);
            foreach (var c in characters)
                hb_set_add(set, (uint)c);
            var result = hb_subset_or_fail(face, input);
            if (result == IntPtr.Zero)
                throw new InvalidOperationException("subsetting face " + faceIndex + " of " + fontFile + " failed");
            // This adds a reference to the blob holding the new font's bytes, released separately
            // from the face.
            var outBlob = hb_face_reference_blob(result);
            try
            {
                uint length;
                var data = hb_blob_get_data(outBlob, &length);
                // The pointer is valid only while outBlob lives; ToArray copies the bytes before
                // the finally block releases it.
                return new ReadOnlySpan<byte>((void*)data, (int)length).ToArray();
            }
            finally
            {
                hb_blob_destroy(outBlob);
                hb_face_destroy(result);
            }
        }
        finally
        {
            // Input can be null here, because its check sits inside the try so that face and blob
            // are still released.
            if (input != IntPtr.Zero)
                hb_subset_input_destroy(input);
            hb_face_destroy(face);
            hb_blob_destroy(blob);
        }
    }

    [LibraryImport(kHb, StringMarshalling = StringMarshalling.Utf8)]
    private static partial IntPtr hb_blob_create_from_file_or_fail(string fileName);

    [LibraryImport(kHb)]
    private static partial IntPtr hb_face_create(IntPtr blob, uint index);

    [LibraryImport(kHb)]
    private static partial IntPtr hb_face_reference_blob(IntPtr face);

    [LibraryImport(kHb)]
    private static partial IntPtr hb_blob_get_data(IntPtr blob, uint* length);

    [LibraryImport(kHb)]
    private static partial void hb_blob_destroy(IntPtr blob);

    [LibraryImport(kHb)]
    private static partial void hb_face_destroy(IntPtr face);

    [LibraryImport(kHb)]
    private static partial void hb_set_add(IntPtr set, uint codepoint);

    [LibraryImport(kSubset)]
    private static partial IntPtr hb_subset_input_create_or_fail();

    [LibraryImport(kSubset)]
    private static partial IntPtr hb_subset_input_unicode_set(IntPtr input);

    [LibraryImport(kSubset)]
    private static partial IntPtr hb_subset_or_fail(IntPtr face, IntPtr input);

    [LibraryImport(kSubset)]
    private static partial void hb_subset_input_destroy(IntPtr input);
}

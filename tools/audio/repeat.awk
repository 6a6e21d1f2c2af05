# Repeats the music of every voice of an ABC tune n times (awk -v n=3): the header and
# each voice's %% set-up lines stay once. Used to play a loop three times through.
BEGIN { v = "" }
/^V:/ { flush(); v = $0; print; next }
v == "" { print; next }
/^%/ { print; next }
{ body = body $0 "\n" }
END { flush() }
function flush(   i) { for (i = 0; i < n; i++) printf "%s", body; body = "" }

#!/usr/bin/env bash
# Sets up, builds and runs every test; GL tests get a virtual display. A failing test's message and stack
# are printed; ends with "N passed, N failed, N skipped" (a skipped test says why: no display, no root).
set -uo pipefail
cd "$(dirname "$0")"
bash ./setup.sh || exit 1
dotnet build Quorvel.slnx -c Release -v q -nologo || exit 1
dotnet format Quorvel.slnx --verify-no-changes -v q || { echo "Formatting differs from .editorconfig: run 'dotnet format Quorvel.slnx'." >&2; exit 1; }
log=$(mktemp)
xvfb-run -a -s "-screen 0 1280x720x24" dotnet test Quorvel.slnx -c Release --no-build -v q -nologo --logger "console;verbosity=minimal" 2>&1 | tee "$log"
status=${PIPESTATUS[0]}
python3 - "$log" <<'PY'
import re, sys
passed = failed = skipped = 0
for line in open(sys.argv[1], encoding="utf-8", errors="replace"):
    # Test projects run side by side, so two summaries can share one line.
    for m in re.finditer(r"Failed:\s*(\d+),\s*Passed:\s*(\d+),\s*Skipped:\s*(\d+)", line):
        failed += int(m.group(1)); passed += int(m.group(2)); skipped += int(m.group(3))
print(f"{passed} passed, {failed} failed, {skipped} skipped")
PY
exit "$status"

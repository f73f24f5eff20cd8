#!/usr/bin/env bash
# The checks the build cannot make, run by ./test.sh after the build (which enforces the code-style
# and layout rules of .editorconfig itself). Prints what it finds and fails when anything is off:
# - the bytes of code files: UTF-8 without a byte order mark, LF line ends, a final newline, no
#   trailing whitespace (scripts/check-text.py);
# - the generated binding overloads against their generator;
# - dotnet format's whitespace and style passes, which also see what the build leaves to suggestions
#   (the order of using directives among them). Each loads the solution on its own, so the two
#   run side by side; `dotnet format Vorn.slnx` fixes what they find.
set -uo pipefail
cd "$(dirname "$0")/.."

failed=0

if ! python3 scripts/check-text.py; then
  echo "check: the files above break the text rules of .editorconfig; dotnet format whitespace Vorn.slnx fixes C# files"
  failed=1
fi

if ! python3 scripts/gen-lua-overloads.py --check; then
  failed=1
fi

log=$(mktemp -d)
trap 'rm -rf "$log"' EXIT
dotnet format whitespace Vorn.slnx --verify-no-changes --no-restore -v q >"$log/whitespace" 2>&1 &
whitespace=$!
dotnet format style Vorn.slnx --verify-no-changes --no-restore -v q >"$log/style" 2>&1 &
style=$!
for pass in whitespace style; do
  pid=${!pass}
  if ! wait "$pid"; then
    cat "$log/$pass"
    echo "check: dotnet format $pass found the files above out of form; dotnet format Vorn.slnx fixes them"
    failed=1
  fi
done

exit "$failed"

#!/usr/bin/env python3
"""Fails when a committed code file breaks the byte-level rules of .editorconfig: UTF-8 without a byte
order mark, LF line ends, a final newline, no trailing whitespace. The build checks the C# layout
itself; these are what it cannot see (and whitespace inside comments, which the formatter leaves
alone). Prints one line per finding: path:line: what.
"""
import os
import subprocess
import sys

PATTERNS = ["*.cs", "*.lua", "*.py", "*.sh", "*.csproj", "*.props", "*.targets", "*.slnx", "*.proto", "*.json",
            ".editorconfig"]
NEWLINE = b"\n"

root = os.path.normpath(os.path.join(os.path.dirname(os.path.abspath(__file__)), ".."))
names = subprocess.run(["git", "ls-files", "-z", "--", *PATTERNS], cwd=root, check=True,
                       capture_output=True).stdout.decode("utf-8").split("\0")

findings = []
for name in filter(None, names):
    path = os.path.join(root, name)
    if not os.path.isfile(path):
        continue  # deleted in the working tree, not yet in the index
    with open(path, "rb") as f:
        data = f.read()
    if data.startswith(b"\xef\xbb\xbf"):
        findings.append(f"{name}:1: byte order mark")
    try:
        data.decode("utf-8")
    except UnicodeDecodeError as e:
        findings.append(f"{name}:{data.count(NEWLINE, 0, e.start) + 1}: not UTF-8")
    if data and not data.endswith(NEWLINE):
        findings.append(f"{name}:{data.count(NEWLINE) + 1}: no newline at the end")
    for number, line in enumerate(data.split(NEWLINE), 1):
        if line.endswith(b"\r"):
            findings.append(f"{name}:{number}: CR LF line end")
        elif line.endswith((b" ", b"\t")):
            findings.append(f"{name}:{number}: trailing whitespace")

for finding in findings:
    print(finding)
sys.exit(1 if findings else 0)

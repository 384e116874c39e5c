# A sound card's pace for ALSA's null sink: takes the raw audio written to it on standard
# input no faster than BYTES a second, so the writer blocks as it would on a real device
# instead of handing over audio as fast as it can mix it (a whole core, for nothing).
# Plain perl-base, no modules: each read is followed by the time it takes to play.
my $rate = shift or die "usage: $0 BYTES_PER_SECOND\n";
my $buf;
while ((my $got = sysread(STDIN, $buf, 4096)) > 0) {
    select(undef, undef, undef, $got / $rate);
}
